namespace Quillmoor.Engine.Scene;

/// <summary>A problem found while loading a template: the file, the line (1-based, 0 when unknown) and what.</summary>
public sealed record TemplateError(string File, int Line, int Column, string Message)
{
    public override string ToString() => Line > 0 ? $"{File}:{Line}: {Message}" : $"{File}: {Message}";
}
