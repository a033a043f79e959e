namespace Spinfire.Engine.Core;

/// <summary>The kind of device the player touched last.</summary>
public enum InputDevice { Mouse, Keyboard, Gamepad }
