using System.Numerics;

namespace Spinfire.Engine.Core;

/// <summary>A press of the primary pointer: where and when, and its number among all presses of the run.</summary>
public readonly record struct PointerPress(Vector2 Position, double Time, int Serial);
