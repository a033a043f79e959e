namespace Spinfire.Server.Verification;

/// <summary>What a flight of a submitted run showed: accepted, or refused with the reason a player can read.</summary>
public readonly record struct Verdict(bool Accepted, string? Reason)
{
    public static readonly Verdict Accept = new(true, null);
    public static Verdict Refuse(string reason) => new(false, reason);
}
