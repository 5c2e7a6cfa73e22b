namespace Quillmoor.ContentBuilder;

/// <summary>One problem in a content file, printed in the compiler's canonical format so the build lists it.</summary>
public sealed record ContentError(string File, int Line, int Column, string Message)
{
    public static ContentError InFile(string file, string message) => new(file, 0, 0, message);

    public override string ToString() =>
        Line > 0
            ? $"{File}({Line},{Math.Max(Column, 1)}): error: {Message}"
            : $"{File}: error: {Message}";
}

/// <summary>Thrown when a source file cannot be turned into an asset.</summary>
public sealed class ContentException : Exception
{
    public ContentException(ContentError error) : base(error.ToString())
    {
        Error = error;
    }

    public ContentError Error { get; }
}
