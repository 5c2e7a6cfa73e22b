namespace Quillmoor.Engine.UI;

/// <summary>The material kinds and parameters that images draw differently.</summary>
public static class MaterialKinds
{
    /// <summary>A full-rect colour with a clear disc at "_Center".xy of radius "_Silder" (local units).</summary>
    public const string Hole = "Hole";
    /// <summary>Texture parameter an image shows in place of its sprite.</summary>
    public const string RenderTexture = "_RendTex";
}
