using Quillmoor.Engine.Rendering;
using Quillmoor.Engine.UI;
using Quillmoor.Model;
using Quillmoor.UI;

namespace Quillmoor.Flow;

/// <summary>
/// What the title's set-up would otherwise pay for in the frame after the splash, done while the splash still
/// plays: the tables' readers are built and the title's pictures decoded on workers, and the templates of the UI
/// root and the title built. Nothing is made, shown or changed: the set-up itself still runs at the splash's end.
/// </summary>
static class TitleWarmup
{
    static readonly string[] Templates = ["UIRoot", nameof(WindowName.Window_Start)];

    public static void Start()
    {
        GameTables.Warm();
        var pictures = new HashSet<Texture>();
        foreach (var name in Templates)
        {
            var root = AssetBundleManager.GetPrefabs(name)?.Root;
            if (root == null) continue;
            foreach (var image in root.GetComponentsInChildren<Image>(includeInactive: true))
                if (image.Sprite?.Texture is { } picture) pictures.Add(picture);
        }
        Task.Run(() =>
        {
            foreach (var picture in pictures)
            {
                // A picture that does not decode is reported when it is first drawn.
                try { if (!picture.IsUnloaded) _ = picture.Pixels; }
                catch (Exception) { }
            }
        });
    }
}
