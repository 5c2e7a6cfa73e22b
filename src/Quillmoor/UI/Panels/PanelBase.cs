using Quillmoor.Engine.Scene;
using Quillmoor.Ports;
using Quillmoor.Model;

namespace Quillmoor.UI;

/// <summary>A full-screen scene panel of a chapter, opened and closed only through <see cref="PanelMgr"/>.</summary>
public class PanelBase : GameBase
{
    /// <summary>Entry 0: open through a black fade; entry 1: close through one.</summary>
    public bool[] m_IsDrakOpenClose = [false, false];
    /// <summary>Chapter keys of the open gate.</summary>
    [NeedsKey]
    public List<string> m_Precondition = new();
    public bool IsOpen;
    /// <summary>The parent the panel had when the chapter was initialised.</summary>
    public Node m_InitTransform;
    /// <summary>Zoom the panel layer toward the touch when opening.</summary>
    public bool m_IsMoveScene = true;
    /// <summary>Fired after every close.</summary>
    public EventTrigger m_CloseTrigger;

    public bool OpensThroughBlack => m_IsDrakOpenClose is { Length: > 0 } f && f[0];
    public bool ClosesThroughBlack => m_IsDrakOpenClose is { Length: > 1 } f && f[1];

    public override void Init()
    {
        base.Init();
        m_InitTransform = Node.Parent;
    }

    public virtual void Btn_OpenNoAnim(Action action) => PanelMgr.Instance.OpenPanelNoAnim(this, action);
    public virtual void Btn_Open(Action action) => PanelMgr.Instance.OpenPanel(this, action);
    public virtual void Btn_Close(Action action) => PanelMgr.Instance.ClosePanel(this, action);

    /// <summary>The panel's open button: when every key of a non-empty gate is done, only the tip "B005" shows.</summary>
    public virtual void Btn_Open()
    {
        if (m_Precondition is { Count: > 0 } && m_Precondition.All(DataMgr.IsDo))
        {
            ShowTopTip("B005");
            return;
        }
        SoundManager.Instance?.PlayEffect(SoundName.TouchButton);
        PanelMgr.Instance.OpenPanel(this, null);
    }

    public virtual void Btn_Close() => PanelMgr.Instance.ClosePanel(this, null);

    public virtual void SetActiveTrue() => Node.SetActive(true);

    public virtual void Open()
    {
        IsOpen = true;
        Node.SetActive(true);
        var screens = GamePorts.Screens;
        if (screens.HasHud) screens.ShowBtnBack(false);
    }

    public virtual void Close()
    {
        IsOpen = false;
        Node.SetActive(false);
        Node.SetParent(m_InitTransform, true);
        m_CloseTrigger.Fire();
    }

    [TextId]
    public void ShowTopTip(string id) => UIRoot.Instance.ShowTop(id);
}
