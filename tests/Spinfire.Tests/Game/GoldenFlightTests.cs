using Xunit;

namespace Spinfire.Tests.Game;

/// <summary>
/// Every recorded fixture flown and compared, pose by pose and bit for bit, with the flight committed beside it:
/// a machine whose arithmetic differs (its maths library, its floating point) fails here, not in a player's replay.
/// SPINFIRE_WRITE_GOLDEN=1 writes the files anew after a change that is meant to change the flights.
/// </summary>
public class GoldenFlightTests
{
    private static string GoldenFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var g = Path.Combine(dir.FullName, "tests", "Spinfire.Tests", "Game", "Golden");
            if (Directory.Exists(Path.Combine(dir.FullName, "tests", "Spinfire.Tests", "Game", "Scripts"))) return g;
        }
        throw new DirectoryNotFoundException("tests/Spinfire.Tests/Game above the test binaries");
    }

    [Theory]
    [MemberData(nameof(RunRecordingTests.ShippedLevels), MemberType = typeof(RunRecordingTests))]
    public void A_fixture_flies_every_pose_as_committed(string scene)
    {
        LevelRun run;
        using (var t = TestHost.Game(new MemoryPreferenceStore())) run = RunRecordingTests.Fly(t, scene);
        var file = Path.Combine(GoldenFolder(), scene + ".run");
        if (Environment.GetEnvironmentVariable("SPINFIRE_WRITE_GOLDEN") == "1")
        {
            Directory.CreateDirectory(GoldenFolder());
            File.WriteAllText(file, run.ToText());
        }
        Assert.True(File.Exists(file), $"{file} is missing: SPINFIRE_WRITE_GOLDEN=1 writes it");
        var golden = LevelRun.Parse(File.ReadAllText(file), file);
        Assert.Equal(golden.Presses, run.Presses);
        for (int i = 0; i < Math.Min(golden.Poses.Count, run.Poses.Count); i++)
        {
            var (g, r) = (golden.Poses[i], run.Poses[i]);
            bool same = BitConverter.SingleToInt32Bits(g.X) == BitConverter.SingleToInt32Bits(r.X)
                        && BitConverter.SingleToInt32Bits(g.Y) == BitConverter.SingleToInt32Bits(r.Y)
                        && BitConverter.SingleToInt32Bits(g.Rotation) == BitConverter.SingleToInt32Bits(r.Rotation);
            Assert.True(same, $"{scene}: step {i} flew to {r} where the committed flight has {g}");
        }
        Assert.Equal(golden.Poses.Count, run.Poses.Count);
        Assert.True(golden.SameEnd(run) && golden.Time.Equals(run.Time), $"{scene}: the flight ends otherwise than committed");
    }
    /// <summary>
    /// The games service flies runs on a runtime that shows nothing and leaves out what only shows; it must fly
    /// every committed pose all the same, also after another level flown on the same host.
    /// </summary>
    [Theory]
    [MemberData(nameof(RunRecordingTests.ShippedLevels), MemberType = typeof(RunRecordingTests))]
    public void A_fixture_flown_unseen_after_another_keeps_every_pose(string scene)
    {
        var file = Path.Combine(GoldenFolder(), scene + ".run");
        var golden = LevelRun.Parse(File.ReadAllText(file), file);
        var before = LevelRun.Parse(File.ReadAllText(Path.Combine(GoldenFolder(), (scene == "level-1" ? "level-2" : "level-1") + ".run")), "before");
        using var t = TestHost.Game(new MemoryPreferenceStore());
        t.Runtime.Unseen = true;
        foreach (var run in new[] { before, golden })
        {
            var flown = ReplaySession.Play(run, () => t.Host.RunFrames(1), run.CreateStep + run.EndStep + 120);
            Assert.NotNull(flown);
            for (int i = 0; i < Math.Min(run.Poses.Count, flown!.Poses.Count); i++)
            {
                var (g, r) = (run.Poses[i], flown.Poses[i]);
                bool same = BitConverter.SingleToInt32Bits(g.X) == BitConverter.SingleToInt32Bits(r.X)
                            && BitConverter.SingleToInt32Bits(g.Y) == BitConverter.SingleToInt32Bits(r.Y)
                            && BitConverter.SingleToInt32Bits(g.Rotation) == BitConverter.SingleToInt32Bits(r.Rotation);
                Assert.True(same, $"{run.Scene} unseen: step {i} flew to {r} where the committed flight has {g}");
            }
            Assert.Equal(run.Poses.Count, flown.Poses.Count);
            Assert.True(run.SameEnd(flown) && run.Time.Equals(flown.Time), $"{run.Scene} unseen: the flight ends otherwise than committed");
        }
    }
}
