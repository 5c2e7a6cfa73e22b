using Quillmoor.Engine.Scene;
using Quillmoor.Ports;

namespace Quillmoor.Flow;

/// <summary>
/// The flow's and the chapter's calls into the UI root, the panel managers, the window manager and the logo.
/// Each is a world service that a test may replace (<c>world.SetService&lt;IFlowUiRoot&gt;(…)</c>); by default the
/// UI's own views answer.
/// </summary>
public static class FlowSeams
{
    public static IFlowUiRoot UiRoot => Get<IFlowUiRoot>(() => new UI.UiRootFlow());
    public static IFlowPanels Panels => Get<IFlowPanels>(() => new UI.UiPanelsFlow());
    public static IFlowWindows Windows => Get<IFlowWindows>(() => new UI.UiWindowsFlow());
    public static ILogoSplash Logo => Get<ILogoSplash>(() => new UI.UiLogoFlow());

    static T Get<T>(Func<T> standIn) where T : class
    {
        var world = World.Current;
        return world == null ? standIn() : world.GetOrAddService(standIn);
    }
}
