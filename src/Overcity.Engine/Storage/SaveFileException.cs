namespace Overcity.Engine;

/// <summary>A save file could not be read: missing, empty, truncated, not NRBF, or of another class.</summary>
public sealed class SaveFileException : Exception
{
    public SaveFileException(string message) : base(message) { }
    public SaveFileException(string message, Exception inner) : base(message, inner) { }

    /// <summary>The data is sound NRBF but holds another class (a mix-up, not damage).</summary>
    public bool IsWrongClass { get; init; }
}
