using Quillmoor.Engine.Assets;
using Quillmoor.Engine.Runtime;
using Quillmoor.Engine.Scene;

namespace Quillmoor.Engine.Host.Demo;

/// <summary>The engine demo: the "demo" template of the "hv_demo" bundle, every widget on one canvas.</summary>
public static class DemoTemplate
{
    public const string Bundle = "hv_demo";
    public const string Asset = "demo";

    /// <summary>Instantiates the demo as a root of the current world; null, and logged, when the bundle or the template is missing.</summary>
    public static Node Load(World world)
    {
        var bundle = BundleStore.For(world).Load(Bundle);
        if (bundle == null) return null;
        var template = bundle.LoadAsset<Template>(Asset);
        if (template == null)
        {
            EngineLog.Error($"Bundle \"{Bundle}\" has no template \"{Asset}\".");
            return null;
        }
        return template.Instantiate();
    }
}
