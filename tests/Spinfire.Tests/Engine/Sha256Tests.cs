using System.Text;
using Xunit;

namespace Spinfire.Tests.Engine;

public class Sha256Tests
{
    // Lengths about the padding's edges (55 fits the length in the block, 56 does not) and across several blocks,
    // each appended in pieces that straddle block boundaries.
    public static TheoryData<int, int> Cases => new()
    {
        { 0, 1 }, { 1, 1 }, { 55, 7 }, { 56, 56 }, { 57, 3 }, { 63, 64 }, { 64, 64 }, { 65, 13 }, { 119, 60 }, { 120, 1 },
        { 128, 100 }, { 1000, 64 }, { 100_003, 4096 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Matches_the_system_hash_in_any_pieces(int length, int piece)
    {
        var data = new byte[length];
        for (int i = 0; i < length; i++) data[i] = (byte)(i * 131 + (i >> 7));
        var expected = System.Security.Cryptography.SHA256.HashData(data);

        Assert.Equal(expected, Sha256.Hash(data));
        var h = new Sha256();
        h.Append("left over"u8);
        h.Finish();
        // The same object starts over after Finish.
        for (int at = 0; at < length; at += piece) h.Append(data.AsSpan(at, Math.Min(piece, length - at)));
        Assert.Equal(expected, h.Finish());
    }

    [Fact]
    public void Gives_the_published_digest()
    {
        Assert.Equal("ba7816bf8f01cfea414140de5dae2223b00361a396177a9cb410ff61f20015ad",
            Convert.ToHexStringLower(Sha256.Hash(Encoding.ASCII.GetBytes("abc"))));
        Assert.Equal("248d6a61d20638b8e5c026930c3e6039a33ce45964ff2167f6ecedd419db06c1",
            Convert.ToHexStringLower(Sha256.Hash(Encoding.ASCII.GetBytes("abcdbcdecdefdefgefghfghighijhijkijkljklmklmnlmnomnopnopq"))));
    }
}
