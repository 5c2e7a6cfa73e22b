/*
 * Keeps the open bag pops in a list ordered by opening and in a dictionary by node name.
 * PopBase.Btn_Open leads to OpenBagPop, which registers the pop, closes PopMgr's ordinary pops and
 * then opens this one; Btn_Close leads back to ClosePop. Both collections belong to the current UI
 * root, so methods that change them mostly read Root first. Closing through ClosePop finishes only
 * in the fade's callback, so the pop stays listed until then.
 */
using Quillmoor.Engine.Runtime;
using Quillmoor.Engine.Scene;
using Quillmoor.Foundation;
using Quillmoor.Ports;

namespace Quillmoor.UI;

/// <summary>Opens and closes the pops flagged as bag pops on their own layer, through black fades.</summary>
public sealed class BagPopMgr : Singleton<BagPopMgr>
{
    public readonly Dictionary<string, PopBase> m_BagPopDic = new(StringComparer.Ordinal);
    public readonly List<PopBase> m_OpenedPops = new();
    public float m_PanelMoveTimes = 0.7f;
    UIRoot root;

    BagPopMgr() { }

    UIRoot Root
    {
        get
        {
            // A different root empties both collections without calling Close on the pops they
            // held.
            if (root != UIRoot.Instance)
            {
                root = UIRoot.Instance;
                m_BagPopDic.Clear();
                m_OpenedPops.Clear();
            }
            return root;
        }
    }

    public PopBase Top => m_OpenedPops.Count > 0 ? m_OpenedPops[^1] : null;

    public void OpenBagPop(PopBase popBase)
    {
        var r = Root;
        if (m_BagPopDic.TryGetValue(popBase.Name, out var other) && other != popBase)
        {
            EngineLog.Error("有相同名称的PopBase: " + popBase.Name);
            ClosePop(other);
            // The newcomer joins the lists too, so it can be closed like any other bag pop.
            other = null;
        }
        // A pop that is already registered is not added twice and keeps its place in the list; it
        // is only opened again.
        if (other == null)
        {
            m_BagPopDic[popBase.Name] = popBase;
            popBase.Node.SetParent(r.m_BagPopScaleTrans, false);
            m_OpenedPops.Add(popBase);
        }
        var screens = GamePorts.Screens;
        if (screens.HasHud) screens.ShowBtnBack(true);
        PopMgr.Instance.CloseAllPop();
        if (!popBase.m_IsMoveScene)
        {
            popBase.Open();
            return;
        }
        PopMgr.Instance.ScaleMoveAction(r.m_PanelParent);
        r.ShowBlack(0.7f, () =>
        {
            var layer = r.m_PanelParent.Rect;
            // The zoom tween has to be killed before the reset, or it could go on writing scale
            // and position over these values.
            Engine.Tweening.Tweens.Kill(layer);
            layer.LocalScale = System.Numerics.Vector3.One;
            layer.AnchoredPosition = System.Numerics.Vector2.Zero;
            r.HideBlack(0.3f, null);
            popBase.Open();
        }, "");
    }

    public void ClosePop()
    {
        var top = Top;
        if (top != null) ClosePop(top);
        else EngineLog.Warning(PopMgr.NoPopToClose);
    }

    /// <summary>Closes a bag pop under a short black fade.</summary>
    public void ClosePop(PopBase popBase)
    {
        var r = Root;
        r.ShowBlack(0.3f, () =>
        {
            r.HideBlack(0.3f, null);
            // Tested before the removal below, so a count of 1 means the last pop is closing and
            // the panel layer may move back.
            if (m_OpenedPops.Count == 1) PopMgr.Instance.MovePanelBack();
            popBase.Close();
            // After a name clash the dictionary already holds the newcomer under this name, so the
            // entry goes only if it still points to the closing pop.
            if (m_OpenedPops.Remove(popBase) && m_BagPopDic.TryGetValue(popBase.Name, out var known) && known == popBase)
                m_BagPopDic.Remove(popBase.Name);
            var screens = GamePorts.Screens;
            if (m_OpenedPops.Count == 0 && screens.HasHud) screens.ShowBtnBack(false);
        }, "");
    }

    /// <summary>Presses the close button of the top bag pop.</summary>
    public void CloseCurrentPop() => Top?.Btn_Close();

    public void CloseAllPop()
    {
        _ = Root;
        // Runs over a copy, so a Close that changes the list cannot break the loop.
        foreach (var pop in m_OpenedPops.ToArray()) if (pop != null) pop.Close();
        m_OpenedPops.Clear();
        m_BagPopDic.Clear();
        PopMgr.Instance.MovePanelBack();
    }

    public void ClearAll()
    {
        _ = Root;
        foreach (var pop in m_OpenedPops.ToArray()) if (pop != null) Node.Destroy(pop.Node);
        m_OpenedPops.Clear();
        m_BagPopDic.Clear();
        PopMgr.Instance.MovePanelBack();
    }

    public void DestroyBagPop(string Name)
    {
        if (m_BagPopDic.TryGetValue(Name + "(Clone)", out var copy) && copy != null) Node.Destroy(copy.Node);
        m_BagPopDic.Remove(Name);
    }
}
