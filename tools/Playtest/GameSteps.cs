using Quillmoor.Engine.Host;
using Quillmoor.Engine.Host.Play;
using Quillmoor.Engine.Scene;
using Quillmoor.Engine.UI;
using Quillmoor.Engine.Input;
using Quillmoor.Model;
using Quillmoor.Screens;

namespace Quillmoor.Playtest;

/// <summary>
/// The game's own script steps: expect-key STORE KEY VALUE, STORE one of setting, game, chapter; expect-on-screen
/// PATH, the node's rectangle lies wholly inside the screen (a player can see and tap all of it); expect-apart PATH
/// PATH, the two active nodes' rectangles do not overlap on screen (neither covers the other); expect-covers PATH
/// PATH, the first node's rectangle holds the whole of the second's (a picture leaves no band of its frame bare); expect-inactive
/// PATH, no active node answers the path (hidden, or never made); set-key chapter|game KEY
/// VALUE writes a chapter or a game key, for progress a script does not play; time-of-day Day|Evening|Night shows
/// the title's backdrop of that time, which the game otherwise draws at random; tap-item
/// NAME taps the bag slot that holds the item (slots have no names of their own), press and release in one frame,
/// after dragging the bag's column until the slot is in its view when it is scrolled out of it;
/// tap-hole taps the middle of the novice guide's hole, wherever it shows; tap-free PATH taps the node once the UI's
/// touch blocker is down (a collapse shake holds it), as a player taps again after the shake; tap-cabinet PATH taps the small
/// cabinet's pieces home by their shortest way (CabinetMoves.cs); roll-barrels PATH drags the strongbox's barrels,
/// watching them, until the box opens (BarrelRolls.cs); turn-disk PATH ANGLE drags a porthole disk, watching it,
/// until it stands at the angle (DiskTurns.cs);
/// and, standing in for steps a script does not play, give-item NAME (a pick-up into the open inventory),
/// select-item NAME (the inventory's slot of that item chosen) and chat ID (a dialogue started, not recorded); type
/// PATH TEXT puts the text into the text field at PATH as a player typing it would, and ends the edit;
/// open-window NAME (a window opened by its name, as the title's buttons do) and unlock-clue ID (a clue found);
/// expect-text-in en|zh-Hans|zh-Hant PATH TEXT checks the shown text as expect-text does when the game runs in that
/// language and passes in the others, so one script holds the texts of each language it is run in;
/// time-scale FACTOR runs the game's scaled clock that many times faster (waits stay in real seconds), so a
/// script reaches a long timer quickly; 1 is the normal pace;
/// watch-lit PATH starts noting, in order, the children of the node whose image lights up (a melody played on its
/// keys), and tap-lit PATH taps the next of them, as a player repeats what was shown (see <see cref="LitWatch"/>).
/// </summary>
static class GameSteps
{
    public static readonly PlayExtension[] All =
    [
        new("expect-key", 3, 3, "expect-key setting|game|chapter KEY VALUE"),
        new("expect-on-screen", 1, 1, "expect-on-screen PATH"),
        new("expect-apart", 2, 2, "expect-apart PATH PATH"),
        new("expect-covers", 2, 2, "expect-covers PATH PATH"),
        new("expect-inactive", 1, 1, "expect-inactive PATH"),
        new("set-key", 3, 3, "set-key chapter|game KEY VALUE"),
        new("time-of-day", 1, 1, "time-of-day Day|Evening|Night"),
        new("tap-item", 1, 1, "tap-item NAME"),
        new("give-item", 1, 1, "give-item NAME"),
        new("select-item", 1, 1, "select-item NAME"),
        new("chat", 1, 1, "chat ID"),
        new("tap-hole", 0, 0, "tap-hole"),
        new("tap-cabinet", 1, 1, "tap-cabinet PATH"),
        new("roll-barrels", 1, 1, "roll-barrels PATH"),
        new("turn-disk", 2, 2, "turn-disk PATH ANGLE"),
        new("tap-free", 1, 1, "tap-free PATH"),
        new("type", 2, 2, "type PATH TEXT"),
        new("open-window", 1, 1, "open-window NAME"),
        new("unlock-clue", 1, 1, "unlock-clue ID"),
        new("expect-text-in", 3, int.MaxValue, "expect-text-in en|zh-Hans|zh-Hant PATH TEXT"),
        new("time-scale", 1, 1, "time-scale FACTOR"),
        new("watch-lit", 1, 1, "watch-lit PATH"),
        new("tap-lit", 1, 1, "tap-lit PATH"),
        new("developer-build", 0, 0, "developer-build"),
    ];

    public static string Run(PlayStep step, World world)
    {
        switch (step.Word)
        {
            case "expect-on-screen": return OnScreen(step.Args[0], world);
            case "expect-apart": return Apart(step.Args[0], step.Args[1], world);
            case "expect-covers": return Covers(step.Args[0], step.Args[1], world);
            case "expect-inactive": return NodePaths.FindActive(world, step.Args[0]) == null ? null : $"{step.Args[0]} is active";
            case "set-key": return SetKey(step.Args[0], step.Args[1], step.Args[2]);
            case "give-item": return GiveItem(step.Args[0]);
            case "select-item": return SelectItem(step.Args[0]);
            case "chat": return Window_Chat.StartChatNoSave(step.Args[0]) != null ? null : $"the dialogue \"{step.Args[0]}\" did not start";
            case "tap-item": return TapItem(step.Args[0], world);
            case "tap-hole": return TapHole(world);
            case "tap-cabinet": return CabinetMoves.Check(step.Args[0], world);
            case "roll-barrels": return BarrelRolls.Check(step.Args[0], world);
            case "turn-disk": return DiskTurns.Check(step.Args[0], step.Args[1], world);
            case "tap-free": return NodePaths.FindActive(world, step.Args[0]) == null ? NodePaths.WhyNotActive(world, step.Args[0]) : null;
            case "type": return Type(step.Args[0], step.Args[1], world);
            case "open-window": return OpenWindow(step.Args[0]);
            case "unlock-clue": return ClueManager.Instance.AddUnLock(step.Args[0]) ? null : $"no clue \"{step.Args[0]}\"";
            case "time-of-day": return TimeOfDay(step.Args[0]);
            case "expect-text-in": return TextIn(step.Args[0], step.Args[1], string.Join(' ', step.Args.Skip(2)), world);
            case "time-scale": return TimeScale(step.Args[0], world);
            case "watch-lit": return LitWatch.Watch(step.Args[0], world);
            case "tap-lit": return LitWatch.TapNext(step.Args[0], world);
            case "developer-build":
                // For the rest of the run, as a build whose settings say db = 500.
                Quillmoor.Foundation.BuildSetting.Use(new Quillmoor.Foundation.BuildSetting { db = Quillmoor.Foundation.BuildSetting.DeveloperValue });
                return null;
        }
        if (step.Word != "expect-key") return $"unknown step \"{step.Word}\"";
        var (store, key, expected) = (step.Args[0], step.Args[1], step.Args[2]);
        string actual;
        switch (store)
        {
            case "setting":
                if (GameDataManager.SettingData == null) return "the setting store is not open yet";
                actual = GameDataManager.GetSetttingData(key, "");
                break;
            case "game":
                if (GameDataManager.GameData == null) return "the game store is not open yet";
                actual = GameDataManager.GetGameData(key, "");
                break;
            case "chapter":
                if (GameDataManager.MissionData == null) return "no chapter store is open";
                actual = GameDataManager.GetData(key, "");
                break;
            default:
                return $"the store is setting, game or chapter, not \"{store}\"";
        }
        return actual == expected ? null : $"{store} key \"{key}\" is \"{actual}\", expected \"{expected}\"";
    }

    static string Type(string path, string text, World world)
    {
        var node = NodePaths.FindActive(world, path);
        if (node == null) return NodePaths.WhyNotActive(world, path);
        var field = node.GetComponent<TextField>();
        if (field == null) return $"\"{path}\" is no text field";
        PointerRouter.Of(world).Select(field);
        field.Text = text;
        PointerRouter.Of(world).Select(null);
        return field.Text == text ? null : $"the field took \"{field.Text}\", not \"{text}\"";
    }

    static string TextIn(string language, string path, string text, World world)
    {
        if (!PlaytestOptions.TryLanguage(language, out var wanted)) return $"the language is en, zh-Hans or zh-Hant, not \"{language}\"";
        if (world.Device.Language != wanted) return null;
        var node = NodePaths.FindActive(world, path);
        if (node == null) return NodePaths.WhyNotActive(world, path);
        var source = node.GetComponent<ITextSource>();
        if (source == null) return $"{path} shows no text";
        var shown = source.Text ?? "";
        return shown == text ? null : $"the text is \"{shown}\", expected \"{text}\"";
    }

    static string OpenWindow(string name)
    {
        if (!Enum.TryParse<Quillmoor.UI.WindowName>(name, out var window)) return $"no window \"{name}\"";
        return Quillmoor.UI.WindowManager.Instance.OpenWindow<Quillmoor.UI.WindowBase>(window) != null ? null : $"the window {name} did not open";
    }

    static string SetKey(string store, string key, string value)
    {
        switch (store)
        {
            case "chapter":
                if (GameDataManager.MissionData == null) return "no chapter store is open";
                DataMgr.SaveString(key, value);
                return null;
            case "game":
                if (GameDataManager.GameData == null) return "the game store is not open yet";
                GameDataManager.SaveGame(key, value);
                return null;
            default:
                return $"set-key writes the chapter or the game store, not \"{store}\"";
        }
    }

    static string TimeOfDay(string name)
    {
        var title = Window_Start.FindWindow();
        if (title == null) return "the title was never shown";
        if (name is not ("Day" or "Evening" or "Night")) return $"the time of day is Day, Evening or Night, not \"{name}\"";
        title.ChangeSprite("_" + name);
        return null;
    }

    static string TapItem(string name, World world)
    {
        var bag = Window_Bag.GetWindow();
        if (bag == null) return "the bag is not open";
        var trigger = bag.GetItemByName(name)?.m_Trigger;
        if (trigger == null || !trigger.Node.ActiveInHierarchy) return $"no bag slot shows {name}";
        return null;
    }

    /// <summary>The pointer frames of the game's steps that have them: tap-item's (see <see cref="BagScroll"/>), tap-cabinet's, roll-barrels' and turn-disk's.</summary>
    public static IEnumerable<PointerSample[]> Pointer(PlayStep step, World world) => step.Word switch
    {
        "tap-item" => BagScroll.TapSlot(step.Args[0], world),
        "tap-cabinet" => CabinetMoves.Taps(step.Args[0], world),
        "roll-barrels" => BarrelRolls.Strokes(step.Args[0], world),
        "turn-disk" => DiskTurns.Strokes(step.Args[0], step.Args[1], world),
        "tap-free" => TapWhenFree(step.Args[0], world),
        _ => null,
    };

    /// <summary>
    /// tap-free PATH: the tap a player makes once the game takes taps again. While the UI's touch blocker is up (a
    /// collapse shake holds it 1.1 s) frames pass, at most 300, then the node is tapped where it stands by then.
    /// </summary>
    static IEnumerable<PointerSample[]> TapWhenFree(string path, World world)
    {
        for (var frames = 0; frames < 300 && Quillmoor.UI.UIRoot.Instance?.m_UITouchGo is { ActiveInHierarchy: true }; frames++)
            yield return [];
        var node = NodePaths.FindActive(world, path);
        if (node == null) yield break;
        var at = ScreenMapping.CentreOf(node);
        yield return [new PointerSample(PointerAction.Down, at)];
        yield return [new PointerSample(PointerAction.Up, at)];
    }

    static string TapHole(World world)
    {
        var guide = Quillmoor.Flow.Guide.Instance;
        if (guide == null || !guide.Node.ActiveInHierarchy) return "the guide shows no hole";
        var at = UiGeometry.LocalToScreen(guide.Rect, guide.TargetPos);
        world.Input.PushPointer(new PointerSample(PointerAction.Down, at));
        world.Input.PushPointer(new PointerSample(PointerAction.Up, at));
        return null;
    }

    static string GiveItem(string name)
    {
        var bag = Window_Bag.GetWindow();
        if (bag is not { IsOpen: true }) return "the inventory is not open";
        return bag.GetItem(name, null) != null ? null : $"no item \"{name}\" in the bag table";
    }

    static string SelectItem(string name)
    {
        var slot = Window_Bag.GetWindow()?.GetItemByName(name);
        if (slot == null) return $"no item \"{name}\" in the inventory";
        slot.m_Bag.SelectItem(slot);
        return null;
    }

    /// <summary>The screen rectangles of two active nodes; why not, when either is not active.</summary>
    static string Rects(string a, string b, World world, out Quillmoor.Engine.Rect ra, out Quillmoor.Engine.Rect rb)
    {
        (ra, rb) = (default, default);
        var na = NodePaths.FindActive(world, a);
        if (na == null) return NodePaths.WhyNotActive(world, a);
        var nb = NodePaths.FindActive(world, b);
        if (nb == null) return NodePaths.WhyNotActive(world, b);
        (ra, rb) = (UiGeometry.ScreenRect(na), UiGeometry.ScreenRect(nb));
        return null;
    }

    static string Apart(string a, string b, World world)
    {
        if (Rects(a, b, world, out var ra, out var rb) is { } why) return why;
        // Touching edges are apart; half a pixel of rounding is allowed.
        const float slack = 0.5f;
        bool overlap = ra.xMin < rb.xMax - slack && rb.xMin < ra.xMax - slack && ra.yMin < rb.yMax - slack && rb.yMin < ra.yMax - slack;
        return overlap
            ? $"{a} (x {ra.xMin:0}..{ra.xMax:0}, y {ra.yMin:0}..{ra.yMax:0}) overlaps {b} (x {rb.xMin:0}..{rb.xMax:0}, y {rb.yMin:0}..{rb.yMax:0})"
            : null;
    }

    static string Covers(string a, string b, World world)
    {
        if (Rects(a, b, world, out var ra, out var rb) is { } why) return why;
        const float slack = 0.5f;
        bool covers = ra.xMin <= rb.xMin + slack && ra.xMax >= rb.xMax - slack && ra.yMin <= rb.yMin + slack && ra.yMax >= rb.yMax - slack;
        return covers
            ? null
            : $"{a} (x {ra.xMin:0}..{ra.xMax:0}, y {ra.yMin:0}..{ra.yMax:0}) leaves part of {b} (x {rb.xMin:0}..{rb.xMax:0}, y {rb.yMin:0}..{rb.yMax:0}) bare";
    }

    static string OnScreen(string path, World world)
    {
        var node = NodePaths.FindActive(world, path);
        if (node == null) return NodePaths.WhyNotActive(world, path);
        var r = UiGeometry.ScreenRect(node);
        const float slack = 0.5f;
        return r.xMin >= -slack && r.yMin >= -slack && r.xMax <= world.Screen.Width + slack && r.yMax <= world.Screen.Height + slack
            ? null
            : $"{path} is at x {r.xMin:0}..{r.xMax:0}, y {r.yMin:0}..{r.yMax:0}, outside the {world.Screen.Width}x{world.Screen.Height} screen";
    }

    static string TimeScale(string factor, World world)
    {
        if (!float.TryParse(factor, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var f) || !(f > 0) || f > 100)
            return $"time-scale needs a factor above 0 and at most 100, not \"{factor}\"";
        world.Time.TimeScale = f;
        return null;
    }
}
