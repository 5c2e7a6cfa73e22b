using Quillmoor.Engine.Desktop.Hosting;
using Quillmoor.Engine.Runtime;
using Quillmoor.Engine.Scene;
using Quillmoor.Engine.UI;
using Quillmoor.Foundation.Sdk;

namespace Quillmoor.Desktop.Sdk;

/// <summary>
/// The app's host class on the desktop: what a host without Android answers, and the three services the desktop
/// has: web pages in the system browser (absolute http or https addresses only, passed as one argument, no
/// shell), the system clipboard, and an exit that ends the game.
/// </summary>
public sealed class DesktopAppUtils(World world) : OffAndroidAppUtils
{
    /// <summary>Opens the browser; a test puts its own in.</summary>
    public Func<Uri, bool> Browser { get; set; } = SystemBrowser.Open;

    public override void ShowWeb(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            EngineLog.Warning("Not opened: only absolute http or https addresses open in the browser.");
            return;
        }
        if (!Browser(uri)) EngineLog.Warning("The browser could not be started.");
    }

    public override void CopyTextToClipboard(string text) => world.GetService<IClipboard>()?.SetText(text ?? "");

    public override void exitGame() => world.App.Quit();

    /// <summary>The runtime permissions the game's market build declares, so that the consent pop describes them.</summary>
    public override string getPermisions() =>
        "android.permission.READ_PHONE_STATE,android.permission.WRITE_EXTERNAL_STORAGE,android.permission.READ_EXTERNAL_STORAGE";

    public override string appVer() => world.Device.AppVersion ?? "";
}
