namespace Spinfire.ContentGen;

/// <summary>How the game should place a sprite; only written when it differs from 100 ppu, centred.</summary>
public sealed record SpriteMeta(float Ppu, float PivotX = 0.5f, float PivotY = 0.5f, int[]? Border = null);
