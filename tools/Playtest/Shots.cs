using System.Text;
using Quillmoor.Engine.Host.Play;
using Quillmoor.Engine.Scene;
using Quillmoor.Flow;
using Quillmoor.Model;
using Quillmoor.Screens;
using Quillmoor.UI;

namespace Quillmoor.Playtest;

/// <summary>
/// What the player looks at in one frame: <see cref="Key"/> tells one view from another (null while there is nothing
/// worth a picture yet), <see cref="Name"/> is what a picture of it is called, and <see cref="Moving"/> says it is
/// still fading or sliding in.
/// </summary>
public readonly record struct View(string Key, string Name, bool Moving);

/// <summary>
/// Decides when a view is worth a picture: the first time each view is seen, once it has stood still for
/// <see cref="SettleSeconds"/> (a view that keeps moving is taken after <see cref="GiveUpSeconds"/> all the same).
/// Pictures are numbered in the order they are taken.
/// </summary>
public sealed class ShotPolicy
{
    public const double SettleSeconds = 0.8;
    public const double GiveUpSeconds = 5;

    readonly HashSet<string> taken = new(StringComparer.Ordinal);
    readonly List<string> names = new();
    string key;
    double firstSeen, stillSince;

    /// <summary>The file names chosen so far, in order.</summary>
    public IReadOnlyList<string> Names => names;
    /// <summary>The view on screen has not been taken yet.</summary>
    public bool Pending { get; private set; }

    /// <summary>The view of the frame at <paramref name="now"/> (seconds); the file name to take now, or null.</summary>
    public string See(double now, View view)
    {
        if (view.Key != key)
        {
            key = view.Key;
            firstSeen = stillSince = now;
        }
        if (view.Moving) stillSince = now;
        Pending = key != null && !taken.Contains(key);
        if (!Pending || (now - stillSince < SettleSeconds && now - firstSeen < GiveUpSeconds)) return null;
        taken.Add(key);
        Pending = false;
        var name = $"{names.Count + 1:000}-{FileSafe(view.Name ?? key)}.png";
        names.Add(name);
        return name;
    }

    /// <summary>Node names as they stand (Chinese included), without the characters a file name cannot hold.</summary>
    static string FileSafe(string name)
    {
        var b = new StringBuilder(name.Length);
        foreach (var c in name) b.Append(c is '/' or '\\' or ':' or '*' or '?' or '"' or '<' or '>' or '|' or ' ' || char.IsControl(c) ? '_' : c);
        return b.ToString();
    }
}

/// <summary>
/// Takes a picture of each new view of a script's run (see <see cref="ShotPolicy"/>) into a folder, holding the
/// script before its next step while a new view settles and its picture is written. Without a window it only
/// names the pictures it would take.
/// </summary>
public sealed class ShotWatcher
{
    readonly string folder;
    readonly TextWriter notes;
    ScreenshotRequest request;

    public ShotPolicy Policy { get; } = new();

    public ShotWatcher(string folder, TextWriter notes)
    {
        this.folder = folder;
        this.notes = notes;
    }

    /// <summary>One frame; true holds the script.</summary>
    public bool Frame(IPlaySurface surface)
    {
        if (request != null)
        {
            if (!request.Done) return true;
            if (request.Error != null) notes?.WriteLine($"shots: {request.Error}");
            request = null;
        }
        var name = Policy.See(surface.World.Time.RealTime, ViewProbe.Read(surface.World));
        if (name == null) return Policy.Pending;
        if (!surface.CanTakeScreenshots)
        {
            notes?.WriteLine($"shots: {name} (no window, not written)");
            return false;
        }
        Directory.CreateDirectory(folder);
        request = surface.RequestScreenshot(Path.Combine(folder, name));
        return true;
    }
}

/// <summary>
/// Reads the view from the game: the open panel, then its pops and close-ups, the bag's big view and the windows
/// above them (the HUD, the bag bar and the dialogue, always about, are no view of their own), or a playing film. The key
/// holds the whole stack and the films seen so far, so a room comes again once the story has changed it.
/// </summary>
public static class ViewProbe
{
    static readonly string[] Films = ["CG_Start1", "CG_Start2", "CG_Broken", "CG_End"];

    public static View Read(World world)
    {
        var root = UIRoot.Instance;
        if (root == null || root.World != world) return default;
        var moving = root.m_LoadingBg is { } black && black.Node.ActiveInHierarchy && black.Enabled && black.Alpha > 0.01f;

        // Narration covers the screen with black: nothing to take until the room shows again.
        if (NarrationShown()) return default;
        var film = PlayingFilm(root);
        if (film != null) return new View($"{Stage()}|{film}", film, moving);

        var layers = new List<string>();
        var panel = PanelMgr.Instance.GetCurrentPanel();
        if (panel != null)
        {
            if (panel is MPanelEnding ending)
            {
                var page = EndingPage(ending);
                // A page is taken once its text is all there.
                if (page == null) return default;
                layers.Add(page);
            }
            else layers.Add(panel.Name);
        }
        if (PopMgr.Instance.Top is { } pop) layers.Add(pop.Name);
        if (BagPopMgr.Instance.Top is { } bagPop) layers.Add(bagPop.Name);
        if (Window_Bag.GetWindow() is { IsBigShown: true } bag) layers.Add("big_" + (bag.m_CSIcon.Sprite?.Name ?? "item"));
        if (TopWindow() is { } window) layers.Add(window);
        if (layers.Count == 0) return default;
        var name = string.Join('-', layers);
        return new View($"{Stage()}|{name}", name, moving);
    }

    /// <summary>How many of the story's films have been seen: the story's stage.</summary>
    static int Stage() => GameDataManager.GameData == null ? 0 : Films.Count(f => GameDataManager.GetGameData(f, "") != "");

    static bool NarrationShown()
    {
        if (WindowManager.Instance.FindWindow(WindowName.Window_Chat) is not Window_Chat { IsOpen: true } chat || chat.m_Black == null) return false;
        var black = chat.m_Black;
        if (!black.Node.ActiveInHierarchy || !black.Enabled) return false;
        var alpha = black.GetComponent<Quillmoor.Engine.UI.GroupAlpha>()?.Alpha ?? black.Alpha;
        return alpha > 0.01f;
    }

    static string PlayingFilm(UIRoot root)
    {
        var layer = root.m_WindowPanels[(int)Depth.Mid];
        if (layer == null) return null;
        foreach (var child in layer.Children)
        {
            if (!child.ActiveInHierarchy || !Films.Any(f => child.Name.StartsWith(f, StringComparison.Ordinal))) continue;
            var frame = child.Children.FirstOrDefault(c => c.ActiveSelf);
            return child.Name.Replace("(Clone)", "") + (frame != null ? "-" + frame.Name : "");
        }
        return null;
    }

    static string EndingPage(MPanelEnding ending)
    {
        var pageShown = ending.m_HorObj is { } h && h.Node.ActiveInHierarchy || ending.m_VerObj is { } v && v.Node.ActiveInHierarchy;
        if (!pageShown) return ending.Name;
        return ending.m_ContentComplete ? $"{ending.Name}-page{ending.endIndex}" : null;
    }

    static string TopWindow()
    {
        WindowBase top = null;
        foreach (var w in WindowManager.Instance.m_WindowDic.Values)
        {
            if (w == null || !w.IsOpen || !w.Node.ActiveInHierarchy || w.m_WindowName is WindowName.Window_Bag or WindowName.Window_Chat or WindowName.Window_Common) continue;
            if (top == null || (w.m_Depth, w.Node.SiblingIndex).CompareTo((top.m_Depth, top.Node.SiblingIndex)) > 0) top = w;
        }
        return top?.Node.Name;
    }
}
