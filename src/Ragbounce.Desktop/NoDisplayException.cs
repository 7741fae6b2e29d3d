// NoDisplayException: there is no display to open the window on.
namespace Ragbounce.Desktop;

/// <summary>The window cannot open because no display is reachable; the message says what to do.</summary>
public sealed class NoDisplayException : Exception
{
    // Make the exception with its message.
    public NoDisplayException(string message) : base(message) { }

    // Make the exception with no message.
    public NoDisplayException() { }

    // Make the exception with a message and a cause.
    public NoDisplayException(string message, Exception inner) : base(message, inner) { }
}
