namespace Spinfire.Engine.Prefs;

/// <summary>A stored value keeps the type it was set with.</summary>
public enum PrefType { Int, Text }
