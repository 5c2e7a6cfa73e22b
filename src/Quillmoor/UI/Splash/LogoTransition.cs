using Quillmoor.Engine.Assets;
using Quillmoor.Engine.Rendering;
using Quillmoor.Engine.Runtime;
using Quillmoor.Engine.Scene;
using Quillmoor.Engine.Tweening;
using Quillmoor.Engine.UI;
using Quillmoor.Foundation;
using Quillmoor.Foundation.Sdk;

namespace Quillmoor.UI;

/// <summary>
/// The start-up logo splash, from the build resource "StartRes/Prefabs/LogoTransition": "Bg" fades in, the logo
/// is swept by a light, and 0.8 s later the end action lets the start-up go on; the start-up removes it later.
/// </summary>
public sealed class LogoTransition : Component
{
    public const string TemplatePath = "StartRes/Prefabs/LogoTransition";
    /// <summary>The logo shown when no picture is given and the template has none.</summary>
    public const string DefaultLogoPath = "StartRes/Textures/Logo";
    /// <summary>The splash's fixed times in seconds: "Bg" fading in, the wait after the sweep, the logo fading out.</summary>
    public const float FadeInSeconds = 1f, HoldSeconds = 0.8f, FadeOutSeconds = 0.8f;

    static readonly RunLocal<Action> onAnimationEnd = new();
    static readonly RunLocal<LogoTransition> current = new();

    public static Action OnAnimationEnd { get => onAnimationEnd.Value; set => onAnimationEnd.Value = value; }
    /// <summary>The splash on screen, or none.</summary>
    public static LogoTransition m_LogoTransition { get => current.Value; set => current.Value = value; }

    public Sprite logoSpr;
    public bool TapTapShow;
    public GroupAlpha m_CanvasGroup;
    public Image m_LogoImage;
    public ShinyEffect m_shiny;
    public Image m_TapTapImage;

    /// <summary>Opens the splash at the top of the scene.</summary>
    public static void ShowLogo(Action onAnimationEnd, Sprite logoSpr, bool TapTapShow)
    {
        OnAnimationEnd = onAnimationEnd;
        var template = BuildResources.For(World.Current).LoadTemplate(TemplatePath);
        var logo = template?.Instantiate().GetComponent<LogoTransition>();
        if (logo == null)
        {
            // Without a splash the start-up goes straight on rather than waiting for an end that never comes.
            EngineLog.Error("Resources/" + TemplatePath + " is missing");
            OnAnimationEnd = null;
            onAnimationEnd?.Invoke();
            return;
        }
        logo.logoSpr = logoSpr;
        // Only the publisher's store edition shows the store's logo, whatever the caller asks.
        logo.TapTapShow = Foundation.Sdk.Platform.IsVelk && Tools.GetChannelID() == ChannelID.C_TapTap;
    }

    /// <summary>Fades the splash out and destroys it.</summary>
    public static void RemoveLogo()
    {
        var logo = m_LogoTransition;
        if (logo == null) return;
        if (logo.m_TapTapImage != null) Fade(logo.m_TapTapImage, 0f, FadeOutSeconds);
        Fade(logo.m_LogoImage, 0f, FadeOutSeconds).OnComplete(() =>
        {
            if (logo != null) Node.Destroy(logo.Node);
            if (m_LogoTransition == logo) m_LogoTransition = null;
        });
    }

    public static void CheckResLoad() => RemoveLogo();

    public static void Test() => ShowLogo(RemoveLogo, null, false);

    public void DelayStart(float Time, Action Action) => StartRoutine(Wait(Time, Action));

    static System.Collections.IEnumerator Wait(float seconds, Action action)
    {
        yield return new WaitSeconds(seconds);
        action?.Invoke();
    }

    static Tween Fade(Graphic g, float to, float t) =>
        Tweens.To(() => g.Alpha, v => g.Alpha = v, to, t).SetTarget(g);

    protected override void Start()
    {
        m_LogoTransition = this;
        m_CanvasGroup = Node.Find("Bg")?.GetComponent<GroupAlpha>();
        m_LogoImage = Node.Find("Bg/Logo")?.GetComponent<Image>();
        m_shiny = Node.Find("Bg/Logo")?.GetComponent<ShinyEffect>();
        m_TapTapImage = Node.Find("Bg/TapTap")?.GetComponent<Image>();

        if (logoSpr != null)
        {
            m_LogoImage.Sprite = logoSpr;
            m_LogoImage.SetNativeSize();
        }
        else if (m_LogoImage != null && m_LogoImage.Sprite == null)
            m_LogoImage.Sprite = BuildResources.For(World).LoadSprite(DefaultLogoPath);
        m_TapTapImage?.Node.SetActive(TapTapShow);

        var group = m_CanvasGroup;
        Tweens.To(() => group.Alpha, v => group.Alpha = v, 1f, FadeInSeconds).SetTarget(group).OnComplete(() =>
        {
            if (m_shiny != null) m_shiny.Play(AfterSweep);
            else AfterSweep();
        });
    }

    void AfterSweep() => DelayStart(HoldSeconds, () => OnAnimationEnd?.Invoke());

    /// <summary>The whole specified sequence, from the splash's start to the end of its fade-out.</summary>
    public float SequenceSeconds => FadeInSeconds + (m_shiny != null ? m_shiny.m_Duration : 0) + HoldSeconds + FadeOutSeconds;
}
