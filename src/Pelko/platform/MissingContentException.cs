namespace Pelko.Platform;

/// <summary>Something the game asked for by name is not there: a scene object, a component, an
/// animation state, a drawing. The message names what is missing and where it was looked for.</summary>
public sealed class MissingContentException : InvalidOperationException
{
    public MissingContentException() { }
    public MissingContentException(string message) : base(message) { }
    public MissingContentException(string message, Exception inner) : base(message, inner) { }
}
