/*
 * Plays the ad SDK's part inside the game window, with no network behind it. Registering a
 * placement loads it at once, and showing it uses up that load and opens a view on its own root
 * node. The view runs the countdown and hands back one flag, whether the ad was completed, when
 * its button is pressed. That flag and the current mode decide which listener calls follow, and
 * then the placement is loaded again. Nothing here takes a lock, and the listener is called
 * directly from within these methods.
 */
using System.Numerics;
using Quillmoor.Engine;
using Quillmoor.Engine.Scene;
using Quillmoor.Engine.UI;
using Quillmoor.Platform;

namespace Quillmoor.Desktop.Sdk;

/// <summary>
/// The ad-mediation SDK of the desktop: ads drawn in the game window. A rewarded ad counts down
/// <see cref="RewardSeconds"/> seconds; its close button is there all along, and only a close after the countdown
/// reports the reward (before the close, or after it in <see cref="AdMode.LateReward"/>). An interstitial has a
/// close button only. Each placement is loaded again as soon as its ad closes.
/// </summary>
public sealed class DesktopAdNetwork : IMediationSdk
{
    public const int RewardSeconds = 8;
    public const string NodeName = "DesktopAd";

    /// <summary>
    /// Keyed by placement id; registering an id again replaces its kind and listener. Entries stay
    /// after a show, so the reload can find them.
    /// </summary>
    readonly Dictionary<string, (PlacementKind kind, IMediationListener listener)> placements = new();
    /// <summary>
    /// Ids with an ad waiting. A set, so loading an id twice still gives one show.
    /// </summary>
    readonly HashSet<string> loaded = new();

    public AdMode Mode { get; set; }
    public bool Started { get; private set; }

    public DesktopAdNetwork(AdMode mode) { Mode = mode; }

    public void SetDebugLog(bool on) { }
    public void SetChannel(string channel) { }
    public void Init(string appId, string appKey) => Started = true;

    public void AddAutoLoad(PlacementKind kind, string placementId, IMediationListener listener)
    {
        placements[placementId] = (kind, listener);
        Load(placementId);
    }

    void Load(string id)
    {
        if (!placements.TryGetValue(id, out var p)) return;
        // A refusal is reported once and not retried: the next attempt comes from another
        // registration or after a show.
        if (Mode == AdMode.NoFill)
        {
            p.listener.OnLoadFailed(id, "3001", "no fill");
            return;
        }
        // Added before the callback, so a listener that asks for readiness inside OnLoaded already
        // sees the ad.
        loaded.Add(id);
        p.listener.OnLoaded(id);
    }

    /// <summary>
    /// Loading does not wait for Init, so OnLoaded can arrive while this is still false. A null id
    /// counts as not ready.
    /// </summary>
    public bool IsReady(string placementId) => Started && loaded.Contains(placementId ?? "");

    public string StatusText(string placementId) =>
        !Started ? "not started" : IsReady(placementId) ? "ready" : Mode == AdMode.NoFill ? "no fill" : "loading";

    public void Show(string placementId, IReadOnlyDictionary<string, string> extra)
    {
        if (!IsReady(placementId) || !placements.TryGetValue(placementId, out var p)) return;
        // Used up before any callback, so a second Show of this placement does nothing until it is
        // loaded again.
        loaded.Remove(placementId);
        if (Mode == AdMode.FailToShow)
        {
            p.listener.OnPlayFailed(placementId, "-1", "the desktop stand-in was told to fail");
            Load(placementId);
            return;
        }
        var world = World.Current;
        if (world == null) return;
        p.listener.OnPlayStart(placementId, "{}");
        DesktopAdView.Open(world, p.kind, completed => Closed(placementId, p, completed));
    }

    /// <summary>
    /// A completed rewarded ad gives OnPlayEnd, OnReward, OnClosed, with the last two swapped in
    /// LateReward; closed early, it gives OnClosed alone. The mode is read at the close, not at the
    /// show.
    /// </summary>
    void Closed(string id, (PlacementKind kind, IMediationListener listener) p, bool completed)
    {
        var rewarded = p.kind == PlacementKind.Rewarded;
        if (completed) p.listener.OnPlayEnd(id, "{}");
        if (rewarded && completed && Mode != AdMode.LateReward) p.listener.OnReward(id, "{}");
        p.listener.OnClosed(id, "{}");
        if (rewarded && completed && Mode == AdMode.LateReward) p.listener.OnReward(id, "{}");
        // Comes last, so a Show of the same id from inside these callbacks finds nothing loaded.
        Load(id);
    }
}

/// <summary>The ad on screen: a full-window canvas above the game with a title, the countdown and the close button.</summary>
public sealed class DesktopAdView : Component
{
    Label countdown;
    Action<bool> closed;
    bool rewarded, done;
    /// <summary>
    /// Seconds still to run; may end slightly below zero.
    /// </summary>
    double left;

    /// <summary>
    /// An interstitial counts as completed from the moment it opens.
    /// </summary>
    public bool Completed => !rewarded || left <= 0;

    public static DesktopAdView Open(World world, PlacementKind kind, Action<bool> onClosed)
    {
        var root = new Node(DesktopAdNetwork.NodeName) { Persistent = true };
        var canvas = root.AddComponent<UiCanvas>();
        canvas.OverrideSorting = true;
        canvas.SortOrder = 2000;
        root.AddComponent<CanvasScaler>().MatchWidthOrHeight = 1;

        var backdrop = new Node("Backdrop", root);
        backdrop.Rect.Stretch();
        backdrop.AddComponent<Image>().Color = new Color(0.05f, 0.06f, 0.1f, 0.94f);

        var panel = new Node("Panel", root);
        panel.Rect.Stretch();
        panel.Rect.AnchorMin = new Vector2(0.2f, 0.2f);
        panel.Rect.AnchorMax = new Vector2(0.8f, 0.8f);
        panel.AddComponent<Image>().Color = new Color(0.2f, 0.32f, 0.5f, 1f);

        var view = root.AddComponent<DesktopAdView>();
        // The kind and the seconds must be set before CountdownText is called below, since it
        // reads both.
        view.rewarded = kind == PlacementKind.Rewarded;
        view.left = view.rewarded ? DesktopAdNetwork.RewardSeconds : 0;
        view.closed = onClosed;
        Text(panel, "Title", view.rewarded ? "Rewarded video" : "Advertisement", 40, new(0.05f, 0.62f), new(0.95f, 0.9f));
        Text(panel, "Note", "desktop stand-in ad", 20, new(0.05f, 0.5f), new(0.95f, 0.62f));
        view.countdown = Text(panel, "Countdown", view.CountdownText(), 30, new(0.05f, 0.3f), new(0.95f, 0.48f));

        var close = new Node("Close", panel);
        close.Rect.Stretch();
        close.Rect.AnchorMin = new Vector2(0.35f, 0.06f);
        close.Rect.AnchorMax = new Vector2(0.65f, 0.24f);
        var image = close.AddComponent<Image>();
        image.Color = new Color(0.9f, 0.9f, 0.92f, 1f);
        close.AddComponent<Button>().OnClick.AddListener(view.Close);
        Text(close, "Text", "✕ Close", 26, Vector2.Zero, Vector2.One).Color = new Color(0.1f, 0.12f, 0.18f, 1f);
        return view;
    }

    /// <summary>
    /// Rounds up, so 7.2 seconds left shows 8 and 0.3 shows 1; zero is never shown as a number.
    /// </summary>
    string CountdownText() => !rewarded ? "" : left > 0 ? $"Reward in {Math.Ceiling(left):0} s" : "Reward earned: close the ad";

    protected override void Update()
    {
        if (!rewarded || left <= 0) return;
        // Unscaled time, so a game that pauses or slows its own time does not hold up the reward.
        left -= World.Time.UnscaledDeltaTime;
        countdown.Text = CountdownText();
    }

    public void Close()
    {
        if (done) return;
        // Set before the callback runs, so a repeated click or a nested call cannot report the
        // close twice.
        done = true;
        var completed = Completed;
        Node.Destroy(Node);
        closed?.Invoke(completed);
    }

    static Label Text(Node parent, string name, string text, int size, Vector2 min, Vector2 max)
    {
        var node = new Node(name, parent);
        node.Rect.Stretch();
        node.Rect.AnchorMin = min;
        node.Rect.AnchorMax = max;
        var label = node.AddComponent<Label>();
        label.Text = text;
        label.FontSize = size;
        label.Alignment = TextAnchor.MiddleCenter;
        label.RichText = false;
        // Keeps the label on the close button from taking the click meant for the button.
        label.RaycastTarget = false;
        label.Color = new Color(0.95f, 0.96f, 0.98f, 1f);
        return label;
    }
}
