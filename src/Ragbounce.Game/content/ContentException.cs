// ContentException: a content file that cannot be used; the message names the file, the object and the field.
namespace Ragbounce.Game.Content;

/// <summary>A bad content file. The game stops with this one message (exit code 2).</summary>
public sealed class ContentException : Exception
{
    // Make the exception for a file, an object inside it and a field of that object.
    public ContentException(string file, string objectPath, string field, string problem)
        : base($"{file}: {objectPath}: {field}: {problem}")
    {
        File = file;
        ObjectPath = objectPath;
        Field = field;
    }

    // Make the exception with a message.
    public ContentException(string message) : base(message)
    {
        File = ObjectPath = Field = "";
    }

    // Make the exception with no message.
    public ContentException() : this("bad content") { }

    // Make the exception with a message and a cause.
    public ContentException(string message, Exception inner) : base(message, inner)
    {
        File = ObjectPath = Field = "";
    }

    /// <summary>The content file, relative to the content directory.</summary>
    public string File { get; }

    /// <summary>The object inside the file.</summary>
    public string ObjectPath { get; }

    /// <summary>The field of that object.</summary>
    public string Field { get; }
}
