/*
 * A value type with one plain field and one auto-property, so loading meets both.
 */
namespace Spinfire.Tests.Engine;

public struct Span2
{
    public float from;
    public float to { get; set; }
}
