using System.Numerics;
using Quillmoor.Engine;
using Quillmoor.Engine.Audio;
using Quillmoor.Engine.Runtime;
using Quillmoor.Engine.Scene;
using Quillmoor.Engine.Tweening;
using Quillmoor.Engine.UI;
using Quillmoor.Foundation;
using Quillmoor.Model;

namespace Quillmoor.UI;

/// <summary>
/// The one UI canvas: the layer roots of the chapter, panels, pops and windows, the black fade (also the global
/// input block), the two touch blockers, the screen adaptation and the shakes. Its overlays are components of their
/// own (Overlays/), reached through UIRoot.Overlays.cs.
/// </summary>
public sealed partial class UIRoot : Component
{
    static readonly RunLocal<UIRoot> instance = new();

    /// <summary>The root; set when the component is created.</summary>
    public static UIRoot Instance => instance.Value;

    public const float ReferenceWidth = 1136f, ReferenceHeight = 640f;

    // ---- screen values written by Init ----
    public float m_ScreenAspect = 1f;
    /// <summary>The screen is narrower than the reference aspect.</summary>
    public bool IsPad;
    public Vector3 m_FullScreenScale = Vector3.One;
    /// <summary>Canvas units of a picture that fills the screen.</summary>
    public Vector2 m_FullScreenSize = new(ReferenceWidth, ReferenceHeight);
    /// <summary>Screen pixels per canvas unit, which drags divide pointer movement by: screen height ÷ 640, or width ÷ 1136 on a narrow screen.</summary>
    public float m_screenMovescale = 1f;
    /// <summary>Zoom of the panel layer while a pop is open.</summary>
    public float m_PainleAmplifyScale = 1.5f;

    // ---- layer roots ----
    /// <summary>The game area: shaken, carries the camera shake, walked by <see cref="RefreshLanguage"/>.</summary>
    public Node m_RegionResolutionTran;
    public Node m_MissionPanel;
    public Node m_PanelParent;
    public Node m_PopPanel;
    public Node m_PopScaleTrans;
    public Node m_BagPopScaleTrans;
    public Image m_PopCloseMask;
    public Image m_PopFg;
    public GroupAlpha m_PopFgUI;
    public Image m_PopCloseButton;
    /// <summary>The six window layers in <see cref="Depth"/> order.</summary>
    public Node[] m_WindowPanels = new Node[6];
    /// <summary>The black fade; its raycast flag is the global input block.</summary>
    public Image m_LoadingBg;
    public Label m_LoadText;
    public Image m_LoadingSign;
    public Image BlackMask2;
    public Node m_GameTouchGo;
    public Node m_UITouchGo;
    /// <summary>The novice-guide overlay (a <c>Guide</c>).</summary>
    public Component m_Guide;
    public CameraShake m_CameraShake;
    public DrunkFilter m_Drunk;
    /// <summary>Clips the game picture to the reference rectangle on narrow screens.</summary>
    public RectClip m_UIRectMask2D;

    /// <summary>Target and speed of the camera filter's fade.</summary>
    public float fade = 1f, fadeSpeed = 1f;

    // The UI camera: one orthographic mapping for the whole world; these keep what IsOrthographic asked for.
    public bool m_CameraPerspective;
    public Vector3 m_CameraLocalPosition = new(0, 0, -5000);

    Tween m_LoadingSignSpin, m_CloseLoadingFade, m_ShakeLoop;

    public UiCanvas m_Canvas { get; private set; }
    public UiCamera m_Camera => UiCamera.Of(World);
    public GraphicRaycast m_GraphicRaycast { get; private set; }
    public CanvasScaler Scaler => GetComponent<CanvasScaler>();

    protected override void Awake()
    {
        instance.Value = this;
        m_GraphicRaycast = new GraphicRaycast(World);
        OnCreated();
    }

    /// <summary>Makes the root from its template "UIRoot" under <paramref name="parent"/> and sets it up; none when the template is missing.</summary>
    public static UIRoot Create(Node parent)
    {
        var template = AssetBundleManager.GetPrefabs("UIRoot");
        if (template == null)
        {
            EngineLog.Error("UIRoot 模板缺失");
            return null;
        }
        var root = template.Instantiate(parent).GetComponent<UIRoot>();
        root.Init();
        return root;
    }

    /// <summary>Screen adaptation and set-up; once, right after the root is made.</summary>
    public void Init()
    {
        m_Canvas = GetComponent<UiCanvas>();
        // The game's nodes sit in world units already (canvas units / 100, the UI camera's scale): the physics takes
        // their positions as they are, so collider sizes and ray lengths of the templates read in world units.
        Quillmoor.Engine.Physics2D.PhysicsWorld2D.Of(World).UnitsPerWorldUnit = 1;
        InitOverlays();

        Adapt();
        // A window can be resized at any time: the rule runs again, so the whole canvas stays on screen.
        World.Screen.Resized -= Adapt;
        World.Screen.Resized += Adapt;

        BuildReusableAnimations();

        if (m_LoadingBg != null) m_LoadingBg.Enabled = true;
        m_CameraShake = m_RegionResolutionTran?.GetComponent<CameraShake>();
    }

    /// <summary>The screen adaptation: the canvas match, the full-screen values, the clip and the full-screen layers.</summary>
    void Adapt()
    {
        var w = World.Screen.Width;
        var h = World.Screen.Height;
        var a = ScreenAdapt.Apply(Scaler, w, h);
        m_ScreenAspect = a.Aspect;
        EngineLog.Info("屏幕宽度:" + w);
        EngineLog.Info("屏幕高度:" + h);
        EngineLog.Info("屏幕宽高比:" + a.Aspect.ToString(System.Globalization.CultureInfo.InvariantCulture));
        m_FullScreenScale = a.FullScreenScale;
        m_FullScreenSize = a.FullScreenSize;
        IsPad = a.IsNarrow;
        m_screenMovescale = a.MoveScale;
        SetMask(a.ClipToReference);
        m_LoadingBg?.Rect.SetSize(m_FullScreenSize);
        m_PopCloseMask?.Rect.SetSize(m_FullScreenSize);
    }

    /// <summary>
    /// A tap on the bars beside a narrow screen's clipped game area: the close mask does not reach there, so the
    /// tap counts as one on the mask (closing the top close-up while the mask takes taps).
    /// </summary>
    public void Btn_Bars()
    {
        var mask = m_PopCloseMask;
        if (mask == null || !mask.IsActiveAndEnabled || !mask.RaycastTarget) return;
        var button = mask.GetComponent<Button>();
        if (button != null && button.IsActiveAndEnabled && button.IsInteractable()) button.Press();
    }

    protected override void OnDestroy()
    {
        World.Screen.Resized -= Adapt;
        base.OnDestroy();
    }

    void SetMask(bool on)
    {
        if (m_UIRectMask2D != null) m_UIRectMask2D.Enabled = on;
    }

    void BuildReusableAnimations()
    {
        if (m_LoadingSign != null)
        {
            var sign = m_LoadingSign;
            m_LoadingSignSpin = sign.Rect.TweenRotation(new Vector3(0, 0, -360), 2f, RotateMode.FullTurn)
                .SetEase(Ease.Linear).SetAutoKill(false)
                .OnPlay(() => sign.Enabled = true).OnPause(() => sign.Enabled = false).Pause();
        }
        if (m_LoadingBg != null)
        {
            var bg = m_LoadingBg;
            m_CloseLoadingFade = Tweens.Sequence()
                .Append(Tweens.To(() => bg.Alpha, v => bg.Alpha = v, 1f, 0.5f))
                .Append(Tweens.To(() => bg.Alpha, v => bg.Alpha = v, 0f, 0.3f))
                .SetAutoKill(false).Pause();
        }
        m_PopMask?.Init();
    }

    // ---- black fade ----

    /// <summary>Fades to black over <paramref name="t"/> seconds with every touch blocked; an optional caption follows.</summary>
    public void ShowBlack(float t, Action FinishCallBack = null, string strText = null)
    {
        var bg = m_LoadingBg;
        bg.Color = new Color(0, 0, 0, 0);
        bg.RaycastTarget = true;
        bg.Node.SetActive(true);
        ResetCaption(active: true);
        var hasCaption = !string.IsNullOrEmpty(strText);
        if (t > 0)
        {
            FadeBlack(1f, t).OnComplete(() =>
            {
                bg.Color = Color.Black;
                if (hasCaption) CaptionSequence(strText, FinishCallBack);
                else FinishCallBack?.Invoke();
            });
            return;
        }
        if (hasCaption) { CaptionSequence(strText, FinishCallBack); return; }
        bg.Color = Color.Black;
        FinishCallBack?.Invoke();
    }

    /// <summary>Fades the black out over <paramref name="t"/> seconds; touches are free again at its end.</summary>
    public void HideBlack(float t, Action FinishCallBack = null)
    {
        var bg = m_LoadingBg;
        FadeBlack(0f, t).OnComplete(() =>
        {
            bg.RaycastTarget = false;
            FinishCallBack?.Invoke();
        });
    }

    /// <summary>Like <see cref="ShowBlack"/>, fading in the caption's own text.</summary>
    public void ShowBlackEx(float t, Action FinishCallBack = null)
    {
        var bg = m_LoadingBg;
        Tweens.Complete(bg);
        bg.RaycastTarget = true;
        ResetCaption(active: true);
        FadeCaption(1f, t);
        if (t > 0)
        {
            FadeBlack(1f, t).OnComplete(() =>
            {
                bg.Color = Color.Black;
                FinishCallBack?.Invoke();
            });
            return;
        }
        bg.Color = Color.Black;
        FinishCallBack?.Invoke();
    }

    public void HideBlackEx(float t, Action FinishCallBack = null)
    {
        var bg = m_LoadingBg;
        bg.RaycastTarget = false;
        FadeCaption(0f, t).OnComplete(() => ResetCaption(active: false));
        FadeBlack(0f, t).OnComplete(() => FinishCallBack?.Invoke());
    }

    public void ShowBlack2(float t, Action FinishCallBack = null) =>
        FadeAlpha(BlackMask2, 1f, t).OnComplete(() => FinishCallBack?.Invoke());

    public void HideBlack2(float t, Action FinishCallBack = null) =>
        FadeAlpha(BlackMask2, 0f, t).OnComplete(() => FinishCallBack?.Invoke());

    Tween FadeBlack(float to, float t) => FadeAlpha(m_LoadingBg, to, t);

    // Each fade runs on its own: none completes or kills another on the same image.
    static Tween FadeAlpha(Graphic g, float to, float t) =>
        Tweens.To(() => g.Alpha, v => g.Alpha = v, to, Math.Max(0f, t)).SetEase(Ease.Linear).SetTarget(g);

    Tween FadeCaption(float to, float t)
    {
        var text = m_LoadText;
        return Tweens.To(() => text.Alpha, v => text.Alpha = v, to, Math.Max(0f, t)).SetTarget(text);
    }

    void ResetCaption(bool active)
    {
        if (m_LoadText == null) return;
        if (!active) m_LoadText.Text = "";
        m_LoadText.Node.SetActive(active);
        m_LoadText.Color = new Color(1, 1, 1, 0);
    }

    void CaptionSequence(string strText, Action finish)
    {
        var text = m_LoadText;
        text.Text = strText;
        ResetCaption(active: true);
        FadeCaption(1f, 0.5f).OnComplete(() =>
            DelayCallAction.Instance.DelayStart(1f, () =>
                FadeCaption(0f, 0.5f).OnComplete(() =>
                {
                    ResetCaption(active: false);
                    finish?.Invoke();
                })));
    }

    // ---- loading ----

    /// <summary>Dims the screen, blocks touches and spins the loading sign.</summary>
    public void ShowLoading()
    {
        m_LoadingBg.Color = new Color(0, 0, 0, 0.4f);
        m_LoadingBg.RaycastTarget = true;
        m_LoadingSignSpin.Restart();
    }

    public void HideLoading(bool Fade)
    {
        m_LoadingSignSpin.Pause();
        m_LoadingBg.RaycastTarget = false;
        if (Fade) m_CloseLoadingFade.Restart();
        else m_LoadingBg.Alpha = 0f;
    }

    /// <summary>Does nothing.</summary>
    public void ShowTransLoading() { }

    // ---- shakes ----

    /// <summary>Vibrates (when the setting allows) and shakes the game area sideways for <paramref name="times"/> seconds.</summary>
    public void DoShake(float times)
    {
        Vibrate();
        var area = m_RegionResolutionTran.Rect;
        area.TweenShakeAnchorPos(times, new Vector2(8, 0), 50, 180f).SetEase(Ease.Linear)
            .OnComplete(() => area.AnchoredPosition = Vector2.Zero);
    }

    public void DoShakeLoop()
    {
        StopShake();
        var area = m_RegionResolutionTran.Rect;
        m_ShakeLoop = area.TweenShakeAnchorPos(0.5f, new Vector2(8, 0), 50, 180f).SetEase(Ease.Linear).SetLoops(-1);
    }

    public void StopShake()
    {
        if (m_ShakeLoop.IsActive)
        {
            m_ShakeLoop.Pause();
            m_ShakeLoop.Kill();
        }
        m_ShakeLoop = default;
        m_RegionResolutionTran.Rect.AnchoredPosition = Vector2.Zero;
    }

    /// <summary>A 1 s shake of the game area's local position.</summary>
    public void DoCameraShake()
    {
        if (m_CameraShake != null) m_CameraShake.shake = 1f;
    }

    public void Vibrate()
    {
        if (GameDataManager.IsOpenShake) Vibration.Vibrate();
    }

    // ---- camera filter ----

    public void ShowDrunk()
    {
        fade = 1f;
        fadeSpeed = 1f;
        if (m_Drunk != null) m_Drunk.Enabled = true;
    }

    public void HideDrunk() => fade = 0f;

    protected override void Update()
    {
        if (m_Drunk == null || !m_Drunk.Enabled) return;
        var f = m_Drunk.Fade;
        m_Drunk.Fade = f + (fade - f) * Math.Min(1f, fadeSpeed * World.Time.DeltaTime);
        if (f <= 0.1f && fade <= 0.1f) m_Drunk.Enabled = false;
    }

    partial void OnCreated();
    partial void InitOverlays();

    // ---- misc ----

    /// <summary>Every id-bound text under the game area, inactive ones too, reads its text again.</summary>
    public void RefreshLanguage()
    {
        if (m_RegionResolutionTran == null) return;
        foreach (var text in m_RegionResolutionTran.GetComponentsInChildren<SetTextId>(true)) text.RestText();
    }

    /// <summary>The clip mask stays on while the screen is narrower than the reference.</summary>
    public void SetUIRectMask2DEnabled(bool flag) => SetMask(IsPad || flag);

    public void HideBagUI() => SetWindowActive(WindowName.Window_Bag, false);
    public void ShowBagUI() => SetWindowActive(WindowName.Window_Bag, true);

    public void HideUI()
    {
        SetWindowActive(WindowName.Window_Common, false);
        HideBagUI();
    }

    public void ShowUI()
    {
        SetWindowActive(WindowName.Window_Common, true);
        ShowBagUI();
    }

    static void SetWindowActive(WindowName name, bool active) =>
        WindowManager.Instance.GetWindow<WindowBase>(name)?.Node.SetActive(active);

    public void IsOrthographic(bool is3d)
    {
        m_CameraPerspective = is3d;
        m_CameraLocalPosition = is3d ? new Vector3(0, 0, -554.3f) : new Vector3(0, 0, -5000);
    }
}

/// <summary>The canvas's hit tester: the UI graphics under a screen point, topmost first.</summary>
public sealed class GraphicRaycast
{
    readonly World world;

    public GraphicRaycast(World world) { this.world = world; }

    public List<RaycastHit> Raycast(Vector2 screen) => Raycaster.RaycastAll(world, screen);
}
