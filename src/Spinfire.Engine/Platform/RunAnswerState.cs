namespace Spinfire.Engine.Platform;

/// <summary>How far the service got with a won run.</summary>
public enum RunAnswerState { None, Waiting, Ranked, Refused, Offline }
