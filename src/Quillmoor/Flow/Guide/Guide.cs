using System.Numerics;
using Quillmoor.Engine;
using Quillmoor.Engine.Assets;
using Quillmoor.Engine.Scene;
using Quillmoor.Engine.Tweening;
using Quillmoor.Engine.UI;
using Quillmoor.Foundation;
using Quillmoor.UI;
using Quillmoor.Model;
using Quillmoor.Ports;

namespace Quillmoor.Flow;

/// <summary>
/// The novice guide: darkens the screen except a hole around the element to tap, and lets only a tap inside the
/// hole through, to that element alone.
/// </summary>
public sealed class Guide : GameBase, IPointerClickHandler
{
    static readonly RunLocal<Guide> instance = new();

    /// <summary>The overlay; before its first showing (it waits inactive) the UI root's.</summary>
    public static Guide Instance => instance.Value ?? UIRoot.Instance?.m_Guide as Guide;

    public UiRect m_FingerTrans;
    /// <summary>A marker moved to the target point of a step.</summary>
    public UiRect mPos;
    public Label m_text;
    public string m_OperationName;

    internal Image m_FingerImage;
    internal Sequence m_Tweener;
    UiRect m_Trans;
    Material m_Material;
    Image overlay;
    float m_TargetRadius = 100f;
    Vector2 m_TargetPos = new(65, 0);
    Action m_FinishCallBack;
    string m_GuideName;
#pragma warning disable CS0169 // kept for the layout; nothing reads or writes it
    bool isTouch;
#pragma warning restore CS0169

    public float TargetRadius => m_TargetRadius;
    public Vector2 TargetPos => m_TargetPos;
    public Material HoleMaterial => m_Material;

    protected override void Awake() => instance.Value = this;

    /// <summary>Once, from the UI root's set-up: takes the hole material and sizes the overlay to the full screen.</summary>
    public new void Init()
    {
        overlay = GetComponent<Image>();
        if (overlay != null)
        {
            overlay.Enabled = true;
            if (overlay.Material == null || overlay.Material.Kind != MaterialKinds.Hole) overlay.Material = new Material(MaterialKinds.Hole);
            m_Material = overlay.PrivateMaterial;
        }
        m_Trans = Rect;
        m_FingerImage = m_FingerTrans?.Node.GetComponent<Image>();
        var root = UIRoot.Instance;
        m_Trans.SetSize(root != null ? root.m_FullScreenSize : new Vector2(UIRoot.ReferenceWidth, UIRoot.ReferenceHeight));
        Node.SetActive(false);
    }

    /// <summary>Shows a step around <paramref name="Pos"/> (overlay units).</summary>
    public void InitClick(string title, Vector2 Pos, float Radius, string guideName, Action FinishCallBack, bool IsReverse)
    {
        if (m_text != null)
        {
            if (string.IsNullOrEmpty(title)) m_text.Alpha = 0;
            else
            {
                m_text.Alpha = 1;
                m_text.Text = LanguageManager.GetText(title);
            }
            GamePorts.DevTools.SetTextRed(m_text, title);
        }
        if (m_FingerTrans != null) Tweens.Kill(m_FingerTrans);
        m_OperationName = m_GuideName = guideName;
        m_TargetRadius = Radius;
        m_TargetPos = Pos;
        if (m_Material != null)
        {
            m_Material.SetVector("_Center", new Vector4(Pos.X, Pos.Y, 0, 0));
            m_Material.SetFloat("_Silder", 1136);
            m_Material.TweenFloat("_Silder", Radius, 0.5f);
        }
        m_FinishCallBack = FinishCallBack;
        Node.SetActive(true);
        MoveFinger(Pos, IsReverse);
    }

    /// <summary>Shows a step around the element <paramref name="tra"/>, unless the game key <paramref name="isGuideName"/> is done.</summary>
    public void InitClick(string title, UiRect tra, float Radius, string guideName, Action FinishCallBack, string isGuideName, bool IsReverse)
    {
        if (DataMgr.IsDoGame(isGuideName)) return;
        if (title == "GUD001")
        {
            if (overlay != null) overlay.Color = new Color(0, 0, 0, 200f / 255f);
            if (m_text != null) m_text.Rect.AnchoredY = 0;
        }
        var pos = UIPointConvert(tra);
        if (mPos != null) mPos.AnchoredPosition = pos;
        InitClick(title, pos, Radius, guideName, FinishCallBack, IsReverse);
    }

    void MoveFinger(Vector2 pos, bool reverse)
    {
        if (m_FingerTrans == null) return;
        var side = reverse ? -1f : 1f;
        m_FingerTrans.LocalScale = new Vector3(side, 1, 1);
        var start = new Vector2(pos.X + 40 * side, pos.Y - 40);
        var bounce = new Vector2(pos.X + 50 * side, pos.Y - 50);
        if (m_FingerImage != null) m_FingerImage.Color = Color.White;
        var finger = m_FingerTrans;
        finger.TweenAnchorPos(start, 0.5f).SetTarget(finger).OnComplete(() =>
        {
            if (finger.Node == null) return;
            finger.TweenAnchorPos(bounce, 0.5f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo).SetTarget(finger);
        });
    }

    /// <summary>The centre of a UI element in the canvas's own local units.</summary>
    public Vector2 UIPointConvert(UiRect transform)
    {
        if (transform?.Node == null) return Vector2.Zero;
        var canvas = transform.Node.GetComponentInParent<UiCanvas>()?.RootCanvas.Rect;
        var screen = UiGeometry.LocalToScreen(transform, Vector2.Zero);
        var local = Vector2.Zero;
        if (canvas?.Node != null) UiGeometry.ScreenToLocal(canvas, screen, out local);
        var size = transform.Size;
        var pivot = transform.Pivot;
        return local + new Vector2((0.5f - pivot.X) * size.X, (0.5f - pivot.Y) * size.Y);
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!ChargeEventIn(eventData.Position)) return;
        CanUITouch = false;
        PassClickEvent(eventData);
        CoroutineManager.Instance.DelayStart(0.7f, () => CanUITouch = true);
    }

    /// <summary>The screen point lies within the hole.</summary>
    public bool ChargeEventIn(Vector2 Pos)
    {
        var rect = m_Trans ?? Rect;
        if (!UiGeometry.ScreenToLocal(rect, Pos, out var local)) return false;
        return Vector2.Distance(local, m_TargetPos) <= m_TargetRadius;
    }

    /// <summary>Hands the tap to the topmost element under it that carries this step.</summary>
    public void PassClickEvent(PointerEventData data)
    {
        foreach (var hit in Raycaster.RaycastAll(World, data.Position))
        {
            var node = hit.Node;
            if (node == null || node == Node) continue;
            var step = node.GetComponent<GuideStep>();
            if (step == null || !step.IsHaveStep(m_GuideName)) continue;
            Complete();
            foreach (var handler in node.GetComponents<IPointerClickHandler>()) handler.OnPointerClick(data);
            return;
        }
    }

    /// <summary>Finishes the step: its key is stored, the overlay goes and the continuation runs.</summary>
    public void Complete()
    {
        DataMgr.SaveDoGame(m_OperationName);
        if (m_FingerTrans != null) Tweens.Kill(m_FingerTrans);
        if (m_Tweener.AsTween.IsActive) m_Tweener.AsTween.Kill();
        Node.SetActive(false);
        m_FinishCallBack?.Invoke();
    }

    /// <summary>Asks whether to leave the guide.</summary>
    public void BreakGuid() => GamePorts.Screens.ShowGuidBreak(BreakAppare);

    /// <summary>The player leaves the guide: it is done as a whole.</summary>
    public void BreakAppare()
    {
        var root = UIRoot.Instance;
        root?.m_Guide?.Node.SetActive(false);
        Node.SetActive(false);
        root?.CloseBreakButton();
        DataMgr.CompleteGuide();
        GamePorts.Screens.ChatClose();
    }
}
