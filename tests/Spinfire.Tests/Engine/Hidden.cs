namespace Spinfire.Tests.Engine;

/// <summary>Members the loader reaches in every way it can: private marked fields, private setters, structs inside lists and arrays.</summary>
public sealed class Hidden : Component
{
    [SerializeField] private int secret = -1;
    public int Secret => secret;
    [SerializeField] public int level { get; private set; }
    public Span2 span;
    public List<Span2> spans = new();
    public Span2[] spanArray = Array.Empty<Span2>();
    public int? maybe;
    private int unmarked = -1;
    public int Unmarked => unmarked;
}
