/*
 * Minimal tween targets that keep what is written to them in plain properties or dictionaries, so
 * a test can read back exactly what a tween set, without widgets or rendering.
 */
using System.Numerics;
using Quillmoor.Engine.Scene;
using Quillmoor.Engine.Tweening;

namespace Quillmoor.Engine.Tests.Tweening;

sealed class FakeImage : Component, IAlphaTarget, IColorTarget, IFillTarget
{
    public Color Color { get; set; } = Color.White;
    /// <summary>
    /// Alpha has no storage of its own: it is the a channel of Color, so alpha and colour tweens
    /// write the same value.
    /// </summary>
    public float Alpha { get => Color.a; set => Color = Color.WithAlpha(value); }
    public float FillAmount { get; set; } = 1;
}

sealed class FakeLabel : Component, ITextTarget
{
    public string Text { get; set; } = "";
}

sealed class FakeMaterial : IMaterialParameters
{
    public readonly Dictionary<string, float> Floats = new();
    public readonly Dictionary<string, Vector4> Vectors = new();
    public float GetFloat(string name) => Floats.GetValueOrDefault(name);
    public void SetFloat(string name, float value) => Floats[name] = value;
    public Vector4 GetVector(string name) => Vectors.GetValueOrDefault(name);
    public void SetVector(string name, Vector4 value) => Vectors[name] = value;
}
