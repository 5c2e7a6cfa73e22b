using System.Numerics;
using Quillmoor.Engine.Runtime;
using Quillmoor.Engine.Scene;
using Quillmoor.Engine.Tweening;
using Quillmoor.Engine.UI;
using Quillmoor.Foundation;
using Quillmoor.Model;
using Quillmoor.Ports;

namespace Quillmoor.UI;

/// <summary>
/// Stacks the chapter's pops over the panel layer: the darkening close mask, the frame, the pop-in and the zoom of
/// the panel layer toward the touched quarter of the screen, which moves back when the last pop closes.
/// </summary>
public sealed class PopMgr : Singleton<PopMgr>
{
    public const string NoPopToClose = "========没有可关闭的pop了===========";
    public const float MaskAlpha = 200f / 255f;

    public readonly Dictionary<string, PopBase> m_PopDic = new(StringComparer.Ordinal);
    public readonly List<PopBase> m_OpenedPops = new();
    public Tween m_PopScaleTweener;
    public float m_PanelMoveTimes = 0.7f;
    bool m_isShowFg;
    UIRoot root;

    PopMgr() { }

    public override void OnSingletonInit() => Bind();

    /// <summary>The UI root this manager works on; a new root (a new run) starts it afresh.</summary>
    UIRoot Root
    {
        get
        {
            if (root != UIRoot.Instance) Bind();
            return root;
        }
    }

    void Bind()
    {
        root = UIRoot.Instance;
        m_PopDic.Clear();
        m_OpenedPops.Clear();
        if (root == null) return;
        m_PopScaleTweener = root.m_PopScaleTrans.Rect.TweenScale(1f, 0.5f).SetEase(Ease.OutBack).SetAutoKill(false).Pause();
        root.m_PopCloseMask.Rect.SetSize(root.m_FullScreenSize);
    }

    /// <summary>Frame shown: the frame image, its group's alpha and the frame's close button follow.</summary>
    public bool m_IsShowFg
    {
        get => m_isShowFg;
        set
        {
            m_isShowFg = value;
            var r = Root;
            r.m_PopFg.Enabled = value;
            r.m_PopFgUI.Alpha = value ? 1f : 0f;
            r.m_PopCloseButton.Node.SetActive(value);
        }
    }

    public PopBase Top => m_OpenedPops.Count > 0 ? m_OpenedPops[^1] : null;

    // ---- open ----

    /// <summary>Registers, stacks and shows a pop above the panel layer.</summary>
    public void OpenPop(PopBase popBase)
    {
        var r = Root;
        if (popBase.m_IsMoveScene) ScaleMoveAction(r.m_PanelParent);
        if (m_PopDic.TryGetValue(popBase.Name, out var other) && other != popBase)
        {
            EngineLog.Error("有相同名称的PopBase: " + popBase.Name);
            ClosePop(other);
            // The newcomer joins the lists too, so it can be closed like any other pop.
            if (popBase.m_IsMoveScene && m_OpenedPops.Count == 0) ScaleMoveAction(r.m_PanelParent);
            other = null;
        }
        if (other == null)
        {
            m_PopDic[popBase.Name] = popBase;
            popBase.Node.SetParent(r.m_PopPanel, false);
            popBase.Rect.AnchoredPosition = Vector2.Zero;
            m_OpenedPops.Add(popBase);
            var clip = r.m_PopPanel.GetComponent<RectClip>();
            if (clip != null) clip.Enabled = popBase.m_IsMask;
        }
        ShowPops(m_OpenedPops.Any(p => p != null && p.m_ShowFg), popBase.Rect.Size);
        r.HideRoomName();
        popBase.Open();
    }

    /// <summary>Pop-in, close mask and frame for an opening pop of that size.</summary>
    public void ShowPops(bool MaskEnable, Vector2 Size)
    {
        var r = Root;
        m_PopScaleTweener.Restart();
        FadeInMask();
        m_IsShowFg = MaskEnable;
        r.m_PopPanel.Rect.SetSize(Size);
        r.m_PopPanel.Rect.AnchoredY = -15f;
        SizeFrame(Size);
    }

    void FadeInMask()
    {
        var mask = Root.m_PopCloseMask;
        mask.Enabled = true;
        Tweens.To(() => mask.Alpha, v => mask.Alpha = v, MaskAlpha, 0.3f).SetTarget(mask);
    }

    void SizeFrame(Vector2 popSize)
    {
        var r = Root;
        var frame = popSize + new Vector2(40, 30);
        r.m_PopFg.Rect.SetSize(frame);
        // The close button sits on the frame's top right corner, wherever the frame's size puts it.
        var centre = r.m_PopFg.Rect.AnchoredPosition;
        r.m_PopCloseButton.Rect.AnchoredPosition = centre + frame * 0.5f - new Vector2(12, 12);
    }

    // ---- close ----

    /// <summary>Closes the top pop behind the close gate.</summary>
    public void ClosePop()
    {
        if (!IsClosePop()) return;
        var top = Top;
        if (top == null)
        {
            HidePopMask();
            EngineLog.Warning(NoPopToClose);
            return;
        }
        ClosePop(top);
        if (m_OpenedPops.Count > 0) RestoreMaskSize();
    }

    public void ClosePop(PopBase popBase)
    {
        if (m_OpenedPops.Count == 1) MovePanelBack();
        popBase.Close();
        if (m_OpenedPops.Remove(popBase) && m_PopDic.TryGetValue(popBase.Name, out var known) && known == popBase)
            m_PopDic.Remove(popBase.Name);
        if (m_OpenedPops.Count == 0) HidePopMask();
    }

    /// <summary>Closes every open pop without the gate and moves the panel layer back.</summary>
    public void CloseAllPop()
    {
        foreach (var pop in m_OpenedPops.ToArray()) if (pop != null) pop.Close();
        m_OpenedPops.Clear();
        m_PopDic.Clear();
        HidePopMask();
        MovePanelBack();
    }

    /// <summary>Destroys every open pop; for a chapter that closes.</summary>
    public void ClearAll()
    {
        HidePopMask();
        foreach (var pop in m_OpenedPops.ToArray()) if (pop != null) Node.Destroy(pop.Node);
        m_OpenedPops.Clear();
        m_PopDic.Clear();
        MovePanelBack();
    }

    public void HidePopMask()
    {
        var r = Root;
        if (r == null) return;
        m_PopScaleTweener.Rewind();
        var mask = r.m_PopCloseMask;
        Tweens.To(() => mask.Alpha, v => mask.Alpha = v, 0f, 0.3f).SetTarget(mask).OnComplete(() => mask.Enabled = false);
    }

    /// <summary>After a close with pops left: the layer and the frame follow the top pop.</summary>
    public void RestoreMaskSize()
    {
        var top = Top;
        if (top == null) return;
        var size = top.Rect.Size;
        Root.m_PopPanel.Rect.SetSize(size);
        m_IsShowFg = top.m_ShowFg;
        if (m_IsShowFg) SizeFrame(size);
    }

    /// <summary>The close gate: before the novice guide is done, the safe cannot be closed until its password is found.</summary>
    public bool IsClosePop()
    {
        if (DataMgr.IsGuide()) return true;
        var top = Top;
        if (top != null && top.Name == "保险柜密码" && !DataMgr.IsDo("WarehousePassword"))
        {
            GamePorts.Screens.StartChatNoSave("C1010");
            return false;
        }
        return true;
    }

    // ---- close-ups of bag items ----

    /// <summary>A fresh close-up of a bag item from the chapter's templates, opened over every other pop.</summary>
    public void OpenBagPop(string BagPopName)
    {
        CloseAllPop();
        var bundle = AssetBundleLoad.GetPrefabName(GameDataManager.LastMission);
        var template = AssetBundleManager.LoadAsset<Template>(bundle, BagPopName);
        var pop = template?.Instantiate()?.GetComponent<BagPopBase>();
        if (pop == null) return;
        pop.Init([BagPopName]);
        var mask = Root.m_PopCloseMask;
        Tweens.Complete(mask, false);
        FadeInMask();
        OpenPop(pop);
    }

    /// <summary>Destroys the open copy of an item's close-up and fades the close mask out.</summary>
    public void DestroyBagPop(string Name)
    {
        if (m_PopDic.TryGetValue(Name + "(Clone)", out var copy) && copy != null) Node.Destroy(copy.Node);
        m_PopDic.Remove(Name);
        var mask = Root.m_PopCloseMask;
        Tweens.To(() => mask.Alpha, v => mask.Alpha = v, 0f, 0.3f).SetTarget(mask).OnComplete(() => mask.Enabled = false);
    }

    // ---- the panel layer ----

    /// <summary>
    /// Zooms the panel layer in, toward the quarter of the screen the last touch was in. The move is what the zoomed
    /// room stands over the game area: on a wide screen the full-screen picture is larger than the rooms, which keep
    /// to the game area, and a move by its size would uncover a band beside the room.
    /// </summary>
    public void ScaleMoveAction(Node panelParent)
    {
        var r = Root;
        var layer = panelParent.Rect;
        layer.AnchoredPosition = Vector2.Zero;
        var s = r.m_PainleAmplifyScale;
        layer.TweenScale(new Vector3(s, s, s), m_PanelMoveTimes);

        var size = r.m_FullScreenSize;
        var touch = TouchInCanvas(r, size);
        var room = r.m_RegionResolutionTran == null ? size : Vector2.Min(size, r.m_RegionResolutionTran.Rect.Size);
        var dx = room.X * (s - 1) * 0.5f;
        var dy = room.Y * (s - 1) * 0.5f;
        var to = layer.LocalPosition;
        if (touch.X < 0.25f * size.X) to.X = dx;
        else if (touch.X > 0.75f * size.X) to.X = -dx;
        if (touch.Y < 0.25f * size.Y) to.Y = dy;
        else if (touch.Y > 0.75f * size.Y) to.Y = -dy;
        // One move for both axes: the engine's single-axis moves write back the other axis as they found it.
        if (to != layer.LocalPosition) layer.TweenLocalPos(to, m_PanelMoveTimes);
    }

    /// <summary>The last touch in canvas units from the bottom left of the full-screen picture, as the quarters are.</summary>
    static Vector2 TouchInCanvas(UIRoot r, Vector2 fullScreen)
    {
        var screen = r.World.Input.PointerPosition;
        var canvas = r.m_Canvas ?? r.GetComponent<UiCanvas>();
        return UiGeometry.ScreenToCanvas(canvas, screen) + fullScreen * 0.5f;
    }

    /// <summary>Puts the panel layer back at once: animations finished, scale 1, at the origin.</summary>
    public void InitScaleAction(Node panelParent)
    {
        var layer = Root.m_PanelParent.Rect;
        Tweens.Complete(layer, false);
        layer.LocalScale = Vector3.One;
        layer.AnchoredPosition = Vector2.Zero;
    }

    /// <summary>The panel layer back to the origin and scale 1 over <see cref="m_PanelMoveTimes"/>.</summary>
    public void MovePanelBack()
    {
        var r = Root;
        if (r == null) return;
        var layer = r.m_PanelParent.Rect;
        layer.TweenLocalPos(Vector3.Zero, m_PanelMoveTimes);
        layer.TweenScale(1f, m_PanelMoveTimes);
    }
}
