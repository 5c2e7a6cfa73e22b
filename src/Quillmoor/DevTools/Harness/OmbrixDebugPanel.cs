using System.Globalization;
using Quillmoor.Engine.Assets;
using Quillmoor.Engine.Runtime;
using Quillmoor.Engine.Scene;
using Quillmoor.Engine.UI;
using Quillmoor.Foundation;

namespace Quillmoor.DevTools;

/// <summary>
/// A grid of developer buttons built at run time from the build resource "OmbrixDebugPanel", with a close button.
/// Buttons are added by name (an empty name takes the count so far) from the initial action or later; a second
/// button under a name already taken is logged and skipped.
/// </summary>
public sealed class OmbrixDebugPanel : Component
{
    public const string ResourcePath = "OmbrixDebugPanel";

    static readonly RunLocal<OmbrixDebugPanel> shown = new();

    /// <summary>The panel shown last.</summary>
    public static OmbrixDebugPanel self { get => shown.Value; private set => shown.Value = value; }

    public Node m_BtnItem;
    public Node m_BtnParent;
    public Action m_initAction;
    public Dictionary<string, Button> btns;

    /// <summary>A copy of the panel template in the scene, with this component on it; null when the build lacks it.</summary>
    public static OmbrixDebugPanel ShowOmbrixDebugPanel()
    {
        var made = BuildResources.For(World.Current).LoadTemplate(ResourcePath)?.Instantiate();
        if (made == null)
        {
            EngineLog.Error("Resources/" + ResourcePath + " is missing");
            return null;
        }
        var panel = made.AddComponent<OmbrixDebugPanel>();
        self = panel;
        panel.m_BtnItem = made.Find("DebugPanel/BtnItem");
        panel.m_BtnParent = made.Find("DebugPanel/BtnGroup");
        panel.m_BtnItem?.SetActive(false);
        made.Find("DebugPanel/Btn_Close")?.GetComponent<Button>()?.OnClick.AddListener(panel.Btn_Close);
        return panel;
    }

    public void SetInitAction(Action initAction) => m_initAction = initAction;

    protected override void Start()
    {
        btns = new Dictionary<string, Button>(StringComparer.Ordinal);
        m_initAction?.Invoke();
        var screen = World.Screen;
        var k = screen.Width > screen.Height ? screen.Height / 640f : screen.Width / 1136f;
        if (m_BtnParent?.GetComponent<GridLayoutGroup>() is { } grid)
        {
            grid.CellSize *= k;
            grid.Spacing *= k;
        }
        var close = Node.Find("DebugPanel/Btn_Close");
        if (close != null) close.Rect.LocalScale *= k;
    }

    /// <summary>Adds a button to the panel shown last.</summary>
    public static void AddBtn(string btnName, Action clickAction) => self?.Add(btnName, clickAction);

    void Add(string btnName, Action clickAction)
    {
        if (btns == null || m_BtnItem == null || m_BtnParent == null)
        {
            EngineLog.Warning("The debug panel takes buttons once it is initialised.");
            return;
        }
        var key = string.IsNullOrEmpty(btnName) ? btns.Count.ToString(CultureInfo.InvariantCulture) : btnName;
        if (btns.ContainsKey(key))
        {
            EngineLog.Warning("The debug panel has a button \"" + key + "\" already; the second is skipped.");
            return;
        }
        var copy = Instantiator.Instantiate(m_BtnItem, m_BtnParent);
        var button = copy.GetComponent<Button>() ?? copy.AddComponent<Button>();
        btns[key] = button;
        var label = copy.GetComponentInChildren<Label>(true);
        if (label != null) label.Text = btnName ?? "";
        button.OnClick.AddListener(() => clickAction?.Invoke());
        copy.SetActive(true);
    }

    public void Btn_Close() => Destroy(Node);
}
