using Quillmoor.Engine.Rendering;
using Quillmoor.Engine.Scene;
using Quillmoor.Engine.UI;
using Quillmoor.Model;
using Quillmoor.UI;

namespace Quillmoor.Flow;

/// <summary>
/// What the title's set-up would otherwise pay for in the frame after the splash, done while the splash still
/// plays: the tables read and the title's pictures decoded on workers, and the templates of the UI root and the
/// title built. Nothing is made, shown or changed: the set-up itself still runs at the splash's end, and
/// <see cref="Settle"/> then lets go of the decoded copies the open title does not show.
/// </summary>
sealed class TitleWarmup
{
    static readonly string[] Templates = ["UIRoot", nameof(WindowName.Window_Start)];

    readonly HashSet<Texture> pictures = new();
    Task decoding = Task.CompletedTask;

    /// <summary>The pictures decoded ahead (for tests).</summary>
    internal IReadOnlyCollection<Texture> Pictures => pictures;

    public static TitleWarmup Start()
    {
        GameTables.Warm();
        var warmup = new TitleWarmup();
        foreach (var name in Templates)
            if (AssetBundleManager.GetPrefabs(name)?.Root is { } root) warmup.Collect(root);
        var pictures = warmup.pictures.ToArray();
        warmup.decoding = Task.Run(() =>
        {
            foreach (var picture in pictures)
            {
                // A picture that does not decode is reported when it is first drawn.
                try { if (!picture.IsUnloaded) _ = picture.Pixels; }
                catch (Exception) { }
            }
        });
        return warmup;
    }

    /// <summary>Every picture a template may show: its images' and its frame animations', on hidden nodes too.</summary>
    void Collect(Node root)
    {
        foreach (var image in root.GetComponentsInChildren<Image>(includeInactive: true))
            if (image.Sprite?.Texture is { } picture) pictures.Add(picture);
        foreach (var animation in root.GetComponentsInChildren<UISpriteAnimation>(includeInactive: true)) AddFrames(animation, pictures);
    }

    static void AddFrames(UISpriteAnimation animation, HashSet<Texture> into)
    {
        foreach (var frame in animation.SpriteFrames)
            if (frame?.Texture is { } picture) into.Add(picture);
    }

    /// <summary>
    /// Once the title is set up: the decoded copies of the pictures it does not show (hidden pop-ups, the night's
    /// stars, the paper before the first start) are let go, after the worker is done with them; those it shows go
    /// once they are on the device.
    /// </summary>
    public void Settle(World world)
    {
        var shown = new HashSet<Texture>();
        foreach (var image in world.FindComponents<Image>())
            if (image.Enabled && image.Sprite?.Texture is { } picture) shown.Add(picture);
        foreach (var animation in world.FindComponents<UISpriteAnimation>()) AddFrames(animation, shown);
        var unused = pictures.Where(p => !shown.Contains(p)).ToArray();
        if (unused.Length == 0) return;
        decoding = decoding.ContinueWith(_ =>
        {
            foreach (var picture in unused) picture.ReleaseDecodedCopy();
        }, TaskScheduler.Default);
    }

    /// <summary>Done when the worker has decoded every picture and <see cref="Settle"/>'s copies are let go (for tests).</summary>
    internal Task Decoding => decoding;
}
