using System.Reflection;
using System.Runtime.CompilerServices;
using Microsoft.Xna.Framework.Graphics;
using Quillmoor.Engine.Scene;

namespace Quillmoor.Engine.Desktop.Hosting;

/// <summary>
/// Compiles the code of the first frames (the frame loop, drawing and the graphics calls under it) on a
/// background thread while the window and its graphics context are being made.
/// </summary>
static class StartupWarmup
{
    const BindingFlags All = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    static readonly Type[] hot =
    [
        typeof(World), typeof(Node), typeof(UiRect), typeof(Component), typeof(Input.InputState), typeof(Quillmoor.Engine.Rendering.DrawList),
        typeof(Rendering.MonoGameRenderer), typeof(DesktopInput), typeof(DesktopHost),
        typeof(GraphicsDevice), typeof(Effect), typeof(EffectPass), typeof(EffectParameter), typeof(BasicEffect),
        typeof(VertexDeclaration), typeof(Texture2D), typeof(SamplerStateCollection), typeof(TextureCollection),
        .. new[] { "Shader", "ShaderProgramCache", "ConstantBuffer", "ConstantBufferCollection" }
            .Select(n => typeof(Effect).Assembly.GetType("Microsoft.Xna.Framework.Graphics." + n)).Where(t => t != null),
    ];

    public static void Start()
    {
        new Thread(Prepare) { IsBackground = true, Name = "warm-up" }.Start();
        // Finding and reading the font files takes a while; the first text needs them.
        new Thread(WarmFont) { IsBackground = true, Name = "font warm-up" }.Start();
    }

    static void WarmFont()
    {
        try { _ = UI.Font.Default; }
        catch (InvalidOperationException) { /* no font at all: the first text reports it */ }
    }

    static void Prepare()
    {
        foreach (var type in hot)
        {
            foreach (var m in type.GetMethods(All).Cast<MethodBase>().Concat(type.GetConstructors(All)))
            {
                try
                {
                    if (m.IsAbstract || m.GetMethodBody() == null) continue;
                    if (m.ContainsGenericParameters)
                    {
                        if (m is MethodInfo mi && mi.GetGenericArguments().Length == 1 && mi.Name.StartsWith("DrawUserPrimitives"))
                            RuntimeHelpers.PrepareMethod(m.MethodHandle, [typeof(VertexPositionColorTexture).TypeHandle]);
                        continue;
                    }
                    RuntimeHelpers.PrepareMethod(m.MethodHandle);
                }
                catch (Exception) { /* nothing is lost: the method compiles when first called */ }
            }
        }
    }
}
