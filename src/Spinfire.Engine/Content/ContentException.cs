namespace Spinfire.Engine.Content;

/// <summary>A content file that cannot be used. The message is one line naming the file, the object path and the field.</summary>
public sealed class ContentException : Exception
{
    public string File { get; }
    public string ObjectPath { get; }
    public string Field { get; }

    public ContentException(string file, string objectPath, string field, string message, Exception? inner = null)
        : base(Format(file, objectPath, field, message), inner)
    {
        File = file; ObjectPath = objectPath; Field = field;
    }

    private static string Format(string file, string objectPath, string field, string message)
    {
        var s = file;
        if (objectPath.Length > 0) s += ": " + objectPath;
        if (field.Length > 0) s += ": " + field;
        return s + ": " + message.ReplaceLineEndings(" ");
    }
}
