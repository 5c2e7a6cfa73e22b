using System.Collections;
using System.Runtime;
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
/// <see cref="Settle"/> then sees that no decoded copy stays.
/// </summary>
sealed class TitleWarmup
{
    static readonly string[] Templates = ["UIRoot", nameof(WindowName.Window_Start)];

    readonly HashSet<Texture> pictures = new();
    Task decoding = Task.CompletedTask;

    /// <summary>The pictures decoded ahead (for tests).</summary>
    internal IReadOnlyCollection<Texture> Pictures => pictures;

    /// <summary>Done when the worker has decoded every picture and the copies nothing shows are let go (for tests).</summary>
    internal Task Decoding => decoding;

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

    /// <summary>The longest a decoded copy of the warm-up outlives the title's set-up: one still shown by then but not drawn.</summary>
    public const double HoldSeconds = 5;

    /// <summary>
    /// Once the title is set up: the decoded copies of the pictures it does not show (hidden pop-ups, the night's
    /// stars, the paper before the first start) are let go, after the worker is done with them; those it shows go
    /// once they are on the device, or after <see cref="HoldSeconds"/>. Then the next full collection compacts the
    /// large-object heap, where the copies left gaps that nothing of that size fills again. Runs as a routine.
    /// </summary>
    public IEnumerator Settle(World world)
    {
        var shown = new HashSet<Texture>();
        foreach (var image in world.FindComponents<Image>())
            if (image.Enabled && image.Sprite?.Texture is { } picture) shown.Add(picture);
        foreach (var animation in world.FindComponents<UISpriteAnimation>()) AddFrames(animation, shown);
        var unused = pictures.Where(p => !shown.Contains(p)).ToArray();
        decoding = decoding.ContinueWith(_ =>
        {
            foreach (var picture in unused) picture.ReleaseDecodedCopy();
        }, TaskScheduler.Default);
        var until = world.Time.RealTime + HoldSeconds;
        while (!decoding.IsCompleted || (Holding() && world.Time.RealTime < until)) yield return null;
        foreach (var picture in pictures) picture.ReleaseDecodedCopy();
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        Settled = true;
    }

    bool Holding()
    {
        foreach (var picture in pictures)
            if (picture.IsDecoded && !picture.Readable) return true;
        return false;
    }

    /// <summary>Every decoded copy of the warm-up is gone (for tests).</summary>
    internal bool Settled { get; private set; }
}
