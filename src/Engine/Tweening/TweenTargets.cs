using System.Numerics;

namespace Quillmoor.Engine.Tweening;

// What the widgets expose so tweens (and clip tracks) can drive them. A component that implements one of these
// is also the tween's target: killing or completing "the tweens of" it, and its destruction, go by that object.

/// <summary>An alpha in 0..1: an image's or a label's colour alpha, or a group's alpha.</summary>
public interface IAlphaTarget
{
    float Alpha { get; set; }
}

/// <summary>A full RGBA colour (image, label).</summary>
public interface IColorTarget
{
    Color Color { get; set; }
}

/// <summary>An image's fill amount in 0..1.</summary>
public interface IFillTarget
{
    float FillAmount { get; set; }
}

/// <summary>A label's text, rich-text tags included.</summary>
public interface ITextTarget
{
    string Text { get; set; }
}

/// <summary>A text that can show only its first visible characters, so that typing it out builds no string a character.</summary>
public interface ITypedTextTarget : ITextTarget
{
    /// <summary>Visible characters shown (tags take none); -1 shows all.</summary>
    int MaxVisibleCharacters { get; set; }
}

/// <summary>A material's named shader parameters.</summary>
public interface IMaterialParameters
{
    float GetFloat(string name);
    void SetFloat(string name, float value);
    Vector4 GetVector(string name);
    void SetVector(string name, Vector4 value);
}
