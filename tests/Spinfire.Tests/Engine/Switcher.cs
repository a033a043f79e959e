/*
 * Gives stored calls a target with a method for several argument shapes, among them an overloaded
 * pair and a private coroutine. The void methods append one line to log in call order, so a test
 * reads back which overload ran and with what value.
 */
using System.Collections;

namespace Spinfire.Tests.Engine;

/// <summary>Records what its stored calls handed it.</summary>
public sealed class Switcher : Component
{
    public readonly List<string> log = new();
    public GameEvent evento = new();

    public void Toggle() => log.Add("Toggle");
    public void SetOpen(bool open) => log.Add("SetOpen " + open);
    public void SetCount(int n) => log.Add("SetCount " + n);
    /// <summary>
    /// Invariant culture keeps the decimal point a dot, so 1.5 logs as "SetSpeed 1.5" under any
    /// system culture.
    /// </summary>
    public void SetSpeed(float s) => log.Add("SetSpeed " + s.ToString(System.Globalization.CultureInfo.InvariantCulture));
    public void SetLabel(string s) => log.Add("SetLabel " + s);
    public void SetMode(SwitchMode m) => log.Add("SetMode " + m);
    /// <summary>
    /// No separator is written: Pair(1, 2) logs "Pair 12".
    /// </summary>
    public void Pair(int a, int b) => log.Add("Pair " + a + b);
    public int Count() => log.Count;
    public void Over() => log.Add("Over()");
    public void Over(bool b) => log.Add("Over " + b);
    private IEnumerator Later(int n)
    {
        yield return null;
        log.Add("Later " + n);
    }
}
