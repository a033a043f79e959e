namespace Spinfire.Game.Progress;

/// <summary>What a won run came to: its time and stars, the level's best after it, and what reached the store.</summary>
public sealed record LevelResult(
    string Level,
    int Hundredths,
    int Stars,
    bool NewRecord,
    int BestHundredths,
    int BestStars,
    bool BestAssisted,
    int StarsGained,
    int TotalStars,
    bool Saved,
    bool Replay,
    float Time3Stars,
    float Time2Stars);
