/*
 * Supplies the enum argument whose member name Switcher.SetMode writes to its log.
 */
namespace Spinfire.Tests.Engine;

public enum SwitchMode { Off, Blink, On }
