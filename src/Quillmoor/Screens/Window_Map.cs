using Quillmoor.Engine.Animation;
using Quillmoor.Engine.Runtime;
using Quillmoor.Engine.Scene;
using Quillmoor.Engine.Tweening;
using Quillmoor.Engine.UI;
using Quillmoor.Flow;
using Quillmoor.Foundation;
using Quillmoor.Model;
using Quillmoor.UI;

namespace Quillmoor.Screens;

/// <summary>
/// The ship map: a button per room, the first cabin's padlock that opens once (with a one-time animation) when the
/// first cabin is unlocked, the third cabin's padlock that shuts once when the collapse comes, the water rising
/// over the ten minutes of the collapse, and a passenger figure fewer for each person taken to the deck. Everything
/// is rebuilt from the saved keys on every opening.
/// </summary>
public sealed class Window_Map : WindowBase
{
    /// <summary>Anchored heights of the water bar, empty and full.</summary>
    public const float WaterEmpty = -65f, WaterFull = -15f;

    public UiRect m_MaskTrans;
    public Node m_BtnClose;
    public Node m_BtnsParent;
    public Image m_FirstCabinLock;
    public Image m_ThirdCabinLock;
    public StateMachinePlayer m_ThirdLockAnim;
    public StateMachinePlayer m_FirstLockAnim;
    public bool m_IsFirstLockAnimPlayed;
    public UiRect m_Body;
    public Node m_WaterAnim;
    public Tween m_WaterTween;
    public UiRect m_Water;
    public Node m_VirtualWater;
    public Image[] m_MapPerson = [];

    public bool m_CanClose => m_BtnClose != null && m_BtnClose.ActiveSelf;

    public static Window_Map OpenWindow() => WindowManager.Instance.OpenWindow<Window_Map>(WindowName.Window_Map);
    public static Window_Map GetWindow() => WindowManager.Instance.FindWindow(WindowName.Window_Map) as Window_Map;
    public static void CloseWindow() => WindowManager.Instance.CloseWindow(WindowName.Window_Map);

    public override void Init(WindowName Name)
    {
        base.Init(Name);
        var root = UIRoot.Instance;
        if (m_MaskTrans != null && root != null) m_MaskTrans.SetSize(root.m_FullScreenSize);
        if (m_BtnsParent == null) return;
        foreach (var child in m_BtnsParent.Children)
        {
            var button = child.GetComponent<Button>();
            if (button == null || child.Name.Length <= 4) continue;
            var panelName = child.Name[4..];
            button.OnClick.AddListener(() => Btn_OpenPanel(panelName));
        }
    }

    public override void Open()
    {
        base.Open();
        if (m_WaterAnim != null && m_WaterAnim.ActiveSelf && !CountDownManager.Instance.m_IsCountDown) m_WaterAnim.SetActive(false);
        LockPanel();
        ReduceMapPerson();
        if ((DataMgr.IsDo("C0030") || DataMgr.IsDo("C0031")) && !DataMgr.IsDo("C1022"))
            Window_Chat.StartChat("C1022", null, false, true, false);
    }

    public void ShowCloseButton() => m_BtnClose?.SetActive(true);
    public void HideCloseButton() => m_BtnClose?.SetActive(false);

    /// <summary>Shows the water bar; hiding it also stops its rise and empties it.</summary>
    public void ShowWater(bool isShow)
    {
        if (m_Water == null) return;
        m_Water.Node.SetActive(isShow);
        if (isShow) return;
        if (m_WaterTween.IsActive) m_WaterTween.Pause();
        m_Water.AnchoredY = WaterEmpty;
    }

    public void HideFirstCabinLock() => m_FirstCabinLock?.Node.SetActive(false);

    [WritesKey]
    public void PlayCompleteSave(string name) => DataMgr.SaveDo(name);

    // ---- locks and water ----

    void LockPanel()
    {
        FirstCabinLock();
        ThirdCabinLockAndWater();
    }

    void FirstCabinLock()
    {
        if (m_FirstCabinLock == null) return;
        if (!DataMgr.IsAllDo(ValueInfo.m_FristCabinKey))
        {
            if (m_IsFirstLockAnimPlayed) ResetFirstLock();
            m_FirstCabinLock.Node.SetActive(true);
            return;
        }
        if (DataMgr.IsAllDo(ValueInfo.m_IsPlayUnLockAnim))
        {
            HideFirstCabinLock();
            return;
        }
        m_FirstCabinLock.Node.SetActive(true);
        m_IsFirstLockAnimPlayed = true;
        if (m_FirstLockAnim == null) return;
        m_FirstLockAnim.Enabled = true;
        var anim = m_FirstLockAnim;
        CoroutineManager.Instance.DelayStart(0.2f, () => anim.SetBool("UnLock", true));
    }

    /// <summary>Back to the shut pose, for a game cleared after the opening played in this run.</summary>
    void ResetFirstLock()
    {
        if (m_FirstLockAnim != null)
        {
            m_FirstLockAnim.ResetToDefault();
            m_FirstLockAnim.EvaluateNow();
            m_FirstLockAnim.Enabled = false;
        }
        if (m_Body != null)
        {
            m_Body.LocalEulerAngles = System.Numerics.Vector3.Zero;
            m_Body.AnchoredPosition = System.Numerics.Vector2.Zero;
            m_Body.LocalScale = System.Numerics.Vector3.One;
            foreach (var child in m_Body.Node.Children)
            {
                child.SetActive(true);
                child.Rect.LocalEulerAngles = System.Numerics.Vector3.Zero;
                if (child.GetComponent<Image>() is { } image) image.Enabled = true;
            }
        }
        m_IsFirstLockAnimPlayed = false;
    }

    void ThirdCabinLockAndWater()
    {
        var collapse = CountDownManager.Instance.m_IsCountDown;
        if (!collapse && !GameManager.SaveFourPerson())
        {
            m_ThirdCabinLock?.Node.SetActive(false);
            return;
        }
        m_ThirdCabinLock?.Node.SetActive(true);
        if (!DataMgr.IsAllDo(ValueInfo.m_IsPlayLockAnim) && m_ThirdLockAnim != null)
        {
            var anim = m_ThirdLockAnim;
            CoroutineManager.Instance.DelayStart(0.2f, () => anim.SetBool("Lock", true));
        }
        m_WaterAnim?.SetActive(true);
        if (MPanelDeck.CanOpenCloseThirdMap())
        {
            m_VirtualWater?.SetActive(true);
            return;
        }
        m_VirtualWater?.SetActive(false);
        if (m_Water == null || m_Water.Node.ActiveSelf) return;
        AddNoAnimTime();
        ShowWater(true);
    }

    /// <summary>
    /// Puts the bar where the water has got to since the collapse's first step, then lets it rise to full in the
    /// time left. The time is kept within the collapse's length: before the first step the start time is still 0.
    /// </summary>
    public void AddNoAnimTime()
    {
        if (m_Water == null) return;
        var total = ValueInfo.m_Time;
        var elapsed = (float)Math.Clamp(Math.Floor(World.Time.Time) - CountDownManager.Instance.m_CountStartTime, 0.0, total);
        var y = m_Water.AnchoredY;
        m_Water.AnchoredY = y + Math.Abs(elapsed / total * MathF.Floor(y - WaterFull));
        m_WaterTween.Kill();
        m_WaterTween = m_Water.TweenAnchorPosY(WaterFull, total - elapsed).SetEase(Ease.Linear).SetTarget(m_Water);
    }

    /// <summary>One figure fewer, from the last, for each person taken to the deck.</summary>
    void ReduceMapPerson()
    {
        foreach (var person in m_MapPerson) person?.Node.SetActive(true);
        var deck = GameDataManager.Instance.m_SaveDeckPerson;
        if (string.IsNullOrEmpty(deck)) return;
        var hidden = deck.Split(',').Length - 1;
        for (var i = m_MapPerson.Length - 1; i >= 0 && hidden > 0; i--, hidden--) m_MapPerson[i]?.Node.SetActive(false);
    }

    // ---- rooms ----

    public void Btn_OpenPanel(string panelName)
    {
        if (!MissionManagerEx.Instance.m_PanelDic.TryGetValue(panelName, out var registered))
        {
            EngineLog.Error("不存在场景名称" + panelName);
            return;
        }
        if (registered is not MPanelBase panel)
        {
            EngineLog.Error("未能正确获取场景" + panelName);
            return;
        }
        if (MPanelDeck.CanOpenCloseThirdMap())
        {
            MPanelDeck.Flooding = false;
            DataMgr.SaveString(ValueInfo.m_BackPanelKey, "");
            CloseWindow();
            PanelMgr.Instance.OpenPanel(panel, () => CountDownManager.Instance.StartCountDownNoWithAnim());
            ShowCloseButton();
            return;
        }
        CloseWindow();
        if (!panel.IsOpen) panel.Btn_Open();
        if (!DataMgr.IsDoGame(ValueInfo.m_CanOpenMap))
        {
            // The key at once: a game ended within the half second still has its map button at the next start.
            DataMgr.SaveDoGame(ValueInfo.m_CanOpenMap);
            CoroutineManager.Instance.DelayStart(0.5f, () => Window_Common.GetWindow()?.ShowBtnMap());
        }
        ShowCloseButton();
    }
}

/// <summary>Takes the two events of the map's padlock animations.</summary>
public sealed class MapLockAnimEvent : Component
{
    /// <summary>End of the first cabin's opening: the padlock goes for good.</summary>
    public void UnLockEvent()
    {
        Window_Map.GetWindow()?.HideFirstCabinLock();
        DataMgr.SaveDo(ValueInfo.m_IsPlayUnLockAnim);
    }

    /// <summary>End of the third cabin's closing.</summary>
    public void LockEvent() => DataMgr.SaveDo(ValueInfo.m_IsPlayLockAnim);
}
