using Quillmoor.Engine;
using Quillmoor.Engine.Assets;
using Quillmoor.Engine.Runtime;
using Quillmoor.Engine.Scene;
using Quillmoor.Engine.UI;
using Quillmoor.Model;

namespace Quillmoor.Flow;

/// <summary>
/// A start-up that cannot go on: a full-screen message over the logo, in the player's language when the language
/// table can be read, else in English, with the fault's place in small type below. The game stays there.
/// </summary>
public static class StartupFailure
{
    public const string NodeName = "StartupFailure";
    public const string MessagePath = NodeName + "/Message";
    public const string TextId = "A197";
    public const string English = "The game cannot start: its data is damaged. Please reinstall the game.";

    /// <summary>Logs the one error line of a fault that stopped the start-up, then shows it.</summary>
    public static void Stop(Exception fault)
    {
        var detail = Describe(fault);
        EngineLog.Error("Start-up stopped: " + detail);
        Show(detail);
    }

    /// <summary>What went wrong in one line: a table's own message names its file and place; anything else its type and method.</summary>
    public static string Describe(Exception fault) => fault switch
    {
        ConfigTableException e => e.Message,
        _ => $"{fault.GetType().Name}: {fault.Message} (in {fault.TargetSite?.DeclaringType?.Name}.{fault.TargetSite?.Name})",
    };

    /// <summary>Shows the message (once) with <paramref name="detail"/>; logs nothing.</summary>
    public static void Show(string detail)
    {
        var world = World.Current;
        if (world == null || world.FindActive(NodeName) != null) return;
        var root = new Node(NodeName) { Persistent = true };
        var canvas = root.AddComponent<UiCanvas>();
        // Above the logo's own canvas.
        canvas.OverrideSorting = true;
        canvas.SortOrder = 1000;
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.MatchWidthOrHeight = 1;

        var backdrop = new Node("Backdrop", root);
        backdrop.Rect.Stretch();
        backdrop.AddComponent<Image>().Color = new Color(0.08f, 0.1f, 0.16f, 0.92f);

        AddText(root, "Message", Message(), 30, new(0.1f, 0.35f), new(0.9f, 0.75f));
        AddText(root, "Detail", detail ?? "", 16, new(0.05f, 0.05f), new(0.95f, 0.3f));
    }

    static void AddText(Node parent, string name, string text, int size, System.Numerics.Vector2 min, System.Numerics.Vector2 max)
    {
        var node = new Node(name, parent);
        node.Rect.Stretch();
        node.Rect.AnchorMin = min;
        node.Rect.AnchorMax = max;
        var label = node.AddComponent<Label>();
        label.Text = text;
        label.FontSize = size;
        label.Alignment = TextAnchor.MiddleCenter;
        label.HorizontalOverflow = HorizontalOverflow.Wrap;
        label.RichText = false;
        label.RaycastTarget = false;
        label.Color = new Color(0.91f, 0.95f, 0.96f, 1f);
    }

    /// <summary>The message in the player's language when the table bundle holds a readable language table.</summary>
    static string Message()
    {
        try
        {
            var languages = LanguageManager.Instance;
            var tables = BundleStore.For(World.Current).GetLoaded(GameTables.Bundle);
            if (!languages.HasTable && tables?.Contains("LanguageText") == true) languages.Init();
            var text = languages.HasTable ? languages.GetLanguageText(TextId) : null;
            return string.IsNullOrEmpty(text) || text == TextId ? English : text;
        }
        catch (Exception)
        {
            // The records or the table that would say the language are the damaged part: English it is.
            return English;
        }
    }
}
