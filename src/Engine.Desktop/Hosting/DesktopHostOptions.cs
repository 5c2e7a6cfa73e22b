using Microsoft.Xna.Framework.Graphics;
using Quillmoor.Engine.Host.Play;
using Quillmoor.Engine.Runtime;
using Quillmoor.Engine.Scene;

namespace Quillmoor.Engine.Desktop.Hosting;

public sealed class DesktopHostOptions
{
    /// <summary>The device facts; null for the defaults (XDG data folder, "Data" beside the program, UI culture).</summary>
    public DeviceInfo Device { get; set; }
    public int Width { get; set; } = 1136;
    public int Height { get; set; } = 640;
    public string Title { get; set; } = "Quillmoor";
    /// <summary>Runs on the new world before its start hooks: the place to add hooks and services.</summary>
    public Action<World> PrepareWorld { get; set; }
    /// <summary>Builds the scene, between the two phases of start hooks; see <see cref="BuildSceneWhileWindowOpens"/>.</summary>
    public Action<World> BuildScene { get; set; }
    /// <summary>
    /// Builds the world and its scene on a worker thread while the window and its graphics device are being made, or
    /// with <see cref="FirstFrameBlank"/> while the window shows its blank frame (the main thread adopts the world
    /// before the scene's first frame). The scene then must not need the renderer;
    /// set false to build it on the main thread after the renderer exists.
    /// </summary>
    public bool BuildSceneWhileWindowOpens { get; set; } = true;
    /// <summary>
    /// The scene's first frame shows nothing but the clear colour (its first picture fades in from nothing): the
    /// window shows that frame as soon as it is open, and the warm-ups, the sound device and the scene start after
    /// it rather than competing with the window's opening.
    /// </summary>
    public bool FirstFrameBlank { get; set; }
    /// <summary>
    /// Runs once on the window's thread as the scene's build starts (before the window opens, or after its blank
    /// first frame): the place to start on workers what the scene will need.
    /// </summary>
    public Action Preparing { get; set; }
    /// <summary>Makes the renderer; null for <see cref="Rendering.MonoGameRenderer"/>.</summary>
    public Func<GraphicsDevice, IDrawListRenderer> RendererFactory { get; set; }
    /// <summary>Starts the audio back end for the world before the scene is built; null, or one that throws, leaves the game silent.</summary>
    public Func<World, IDisposable> AudioFactory { get; set; }
    public int? Seed { get; set; }
    /// <summary>A script to play in real time; the window closes when it ends.</summary>
    public PlayScript Script { get; set; }
    /// <summary>Runs the script's steps that the game defines.</summary>
    public Func<PlayStep, World, string> ScriptExtensionStep { get; set; }
    /// <summary>The pointer frames such a step feeds after it held (see <see cref="PlayRunner.ExtensionPointer"/>).</summary>
    public Func<PlayStep, World, IEnumerable<Quillmoor.Engine.Input.PointerSample[]>> ScriptExtensionPointer { get; set; }
    /// <summary>Watches each frame of the script; see <see cref="PlayRunner.Watch"/>.</summary>
    public Func<IPlaySurface, bool> ScriptWatch { get; set; }
    /// <summary>Receives the script's notes (screenshots written, steps skipped).</summary>
    public TextWriter ScriptNotes { get; set; }
}
