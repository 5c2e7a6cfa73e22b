using Quillmoor.Engine.Scene;
using Quillmoor.Engine.Tweening;
using Quillmoor.UI;

namespace Quillmoor.Tests.UI;

/// <summary>A UI root with only what the components reach: the two touch blockers and the game area that shakes.</summary>
public sealed class RootProbe
{
    public UIRoot Root { get; }

    public RootProbe()
    {
        // The root would take the model's feedback; the test's own listener keeps it.
        var listener = Quillmoor.Model.Feedback.Listener;
        Root = new Node("UIRoot").AddComponent<UIRoot>();
        Quillmoor.Model.Feedback.Listener = listener;
        Root.m_GameTouchGo = Blocker("GameTouch");
        Root.m_UITouchGo = Blocker("UITouch");
        Root.m_RegionResolutionTran = new Node("GameArea", Root.Node);
        var tip = Root.m_TopTip = new Node("TopTip", Root.Node).AddComponent<TopTip>();
        tip.m_TopText = new Node("TopText", tip.Node).AddComponent<Engine.UI.Label>();
        tip.m_TopMaskBg = new Node("TopMask", tip.Node).AddComponent<Engine.UI.Image>();
    }

    Node Blocker(string name)
    {
        var n = new Node(name, Root.Node);
        n.SetActive(false);
        return n;
    }

    public bool CanTouch => !Root.m_GameTouchGo.ActiveSelf;
    public bool CanUITouch => !Root.m_UITouchGo.ActiveSelf;
    /// <summary>The top tip's text while it shows, else "".</summary>
    public string TopText => Root.m_TopText.Enabled ? Root.m_TopText.Text : "";
    /// <summary>The game area is shaking.</summary>
    public bool Shaking => Tweens.IsTweening(Root.m_RegionResolutionTran.Rect);
}
