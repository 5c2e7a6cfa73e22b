using System.Numerics;
using Quillmoor.Engine.Runtime;
using Quillmoor.Engine.Scene;
using Quillmoor.Engine.UI;
using Quillmoor.Foundation;
using Quillmoor.Foundation.Sdk;

namespace Quillmoor.UI;

/// <summary>
/// Applies the UI root's match rule to the canvas it sits on when it first runs and again whenever the screen is
/// resized, and keeps the results in static values with its own tablet test (a long side at most 1.7 times the
/// short side).
/// </summary>
public sealed class ScreenAdaptCtrl : Component
{
    static readonly RunLocal<bool> isPad = new();
    static readonly RunLocal<float> screenAspect = new();
    static readonly RunLocal<Vector3> fullScreenScale = new(() => Vector3.One);
    static readonly RunLocal<Vector3> fullScreenSize = new();

    public static bool IsPad { get => isPad.Value; set => isPad.Value = value; }
    public static float ScreenAspect { get => screenAspect.Value; set => screenAspect.Value = value; }
    public static Vector3 FullScreenScale { get => fullScreenScale.Value; set => fullScreenScale.Value = value; }
    /// <summary>Canvas units of a full-screen picture; the third component is 0.</summary>
    public static Vector3 FullScreenSize { get => fullScreenSize.Value; set => fullScreenSize.Value = value; }
    public static bool IsNotch => ScreenAspect <= 0.5f;

    protected override void Start()
    {
        ScreenAdapt();
        World.Screen.Resized += ScreenAdapt;
    }

    protected override void OnDestroy() => World.Screen.Resized -= ScreenAdapt;

    public void ScreenAdapt()
    {
        var model = (World.Device.DeviceModel ?? "").ToLowerInvariant();
        EngineLog.Info("设备型号:" + model);
        if (model.StartsWith("ipad", StringComparison.Ordinal))
        {
            IsPad = true;
            EngineLog.Info("Screen adapt IPad");
        }

        var w = World.Screen.Width;
        var h = World.Screen.Height;
        var a = Quillmoor.UI.ScreenAdapt.Apply(GetComponent<CanvasScaler>(), w, h);
        ScreenAspect = a.Aspect;
        FullScreenScale = a.FullScreenScale;
        FullScreenSize = new Vector3(a.FullScreenSize, 0);

        // The desktop has no orientation sensor: a screen taller than wide counts as portrait.
        var ratio = h > w ? (float)h / w : (float)w / h;
        IsPad = ratio <= 1.7f;
        Log.i(string.Format("适配 is ipad {0}", IsPad ? "True" : "False"));
    }
}
