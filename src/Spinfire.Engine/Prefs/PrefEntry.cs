/*
 * Pairs a key with one value; Type tells which field counts.
 */
namespace Spinfire.Engine.Prefs;

public readonly record struct PrefEntry(string Key, PrefType Type, int IntValue, string TextValue);
