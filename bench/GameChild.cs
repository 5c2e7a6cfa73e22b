using Microsoft.Xna.Framework;
using Quillmoor.Desktop;
using Quillmoor.Engine.Desktop.Hosting;
using Quillmoor.Engine.Runtime;
using Quillmoor.Engine.Scene;
using Quillmoor.Engine.UI;

namespace Quillmoor.Bench;

/// <summary>
/// The real program in a child: the game's window and its local services, on a new data folder, for a player
/// past the compliance flow.
/// </summary>
static class GameChild
{
    /// <summary>
    /// Opens the game as the program does. <paramref name="scene"/> adds its systems to the world once the scene is
    /// built (it is given the host, which may not be made yet when the scene is built beside the window);
    /// <paramref name="adjust"/> may change the options first.
    /// </summary>
    public static void Run(Action<Func<DesktopHost>, World> scene, Action<DesktopHost> beforeRun = null, Action<DesktopHostOptions> adjust = null)
    {
        var data = Directory.CreateTempSubdirectory("quillmoor-bench-").FullName;
        try
        {
            // A player who agreed to the terms before, as the program finds one: the splash comes first.
            File.WriteAllText(Path.Combine(data, Prefs.FileName), $$$"""{"{{{Compliance.AuthData.IsAgreementKey}}}":{"t":"s","v":"1"}}""");
            var game = DesktopGame.Start(prepareNow: false);
            DesktopHost host = null;
            var device = new DeviceInfo { PersistentDataPath = data, ReadOnlyDataPath = DeviceInfo.DefaultReadOnlyPath() };
            var options = new DesktopHostOptions
            {
                Device = device,
                FirstFrameBlank = DesktopGame.FirstFrameBlank(device),
                Preparing = game.BeginPreparing,
                PrepareWorld = w =>
                {
                    game.PrepareWorld(w);
                    DesktopGame.PastCompliance(w, "bench");
                },
                BuildScene = w =>
                {
                    DesktopGame.BuildScene(w);
                    scene?.Invoke(() => host, w);
                },
            };
            adjust?.Invoke(options);
            using (host = new DesktopHost(options))
            {
                beforeRun?.Invoke(host);
                host.Run();
            }
            game.DisposeAsync().AsTask().Wait();
        }
        finally { Directory.Delete(data, true); }
    }

    /// <summary>Whether a tap at the centre of the title's start button would reach the button now.</summary>
    public static bool TitleTakesTap(World world)
    {
        var button = world.FindActive(StartButton);
        if (button == null) return false;
        var hits = Raycaster.RaycastAll(world, UiGeometry.ScreenCenter(button));
        return hits.Count > 0 && hits[0].Node != null && hits[0].Node.IsChildOf(button);
    }

    public const string StartButton = "Window_Start/Btn_Start";
}

/// <summary>The framework's window with nothing in it: the floor the game is measured against.</summary>
sealed class BareWindow : Microsoft.Xna.Framework.Game
{
    readonly Action<BareWindow, int> frame;
    int frames;

    /// <summary>A window that clears each frame and calls <paramref name="frame"/> after each draw, with the count of frames drawn.</summary>
    public BareWindow(Action<BareWindow, int> frame)
    {
        this.frame = frame;
        _ = new GraphicsDeviceManager(this) { PreferredBackBufferWidth = 1136, PreferredBackBufferHeight = 640 };
    }

    protected override void Draw(GameTime gameTime)
    {
        GraphicsDevice.Clear(Color.Black);
        base.Draw(gameTime);
        frame(this, ++frames);
    }
}
