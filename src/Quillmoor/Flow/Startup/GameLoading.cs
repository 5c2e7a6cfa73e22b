/*
 * Runs a timed loading screen whose bar follows a clock, not real work. ShowLoading resets the
 * bar, stores two callbacks and fades the group in; the countdown starts when that fade completes.
 * Update then moves the bar each frame, runs the first callback near the end, and at zero calls
 * HideLoading, which fades out and runs the second.
 */
using Quillmoor.Engine.Scene;
using Quillmoor.Engine.Tweening;
using Quillmoor.Engine.UI;
using Quillmoor.Foundation;
using Quillmoor.Model;

namespace Quillmoor.Flow;

/// <summary>A loading screen with a progress bar and a tip; no flow of the game opens it.</summary>
public sealed class GameLoading : Component
{
    static readonly RunLocal<GameLoading> instance = new();

    public static GameLoading Instance => instance.Value;

    public float m_TotalLoadingTime = 3f;
    /// <summary>The car icon that rides the progress bar.</summary>
    public Node m_Car;

    GroupAlpha group;
    /// <summary>The child "ProgressBar" (its bar image's fill stands for the <c>ProgressBar</c> widget).</summary>
    Image progressBar;
    Label text;
    Action begin, end;
    float remaining, progress;
    bool loading, beginRun;

    public float Progress => progress;
    public bool IsLoading => loading;

    protected override void Awake() => instance.Value = this;

    protected override void Start()
    {
        group = GetComponent<GroupAlpha>() ?? AddComponent<GroupAlpha>();
        progressBar = Node.Find("ProgressBar")?.GetComponent<Image>();
        text = Node.Find("Text")?.GetComponent<Label>();
    }

    public void ShowLoading(Action Begin, Action End)
    {
        // A call may come before Start has run, so the references are fetched here; a later Start
        // finds the same GroupAlpha instead of adding another.
        if (group == null) Start();
        progress = 0;
        SetBar();
        begin = Begin;
        end = End;
        beginRun = false;
        group.BlocksRaycasts = true;
        if (text != null) text.Text = LanguageManager.GetText("Tips100" + (World.Random.Range(0, 5) + 1));
        Tweens.To(() => group.Alpha, v => group.Alpha = v, 1f, 0.5f).SetTarget(group).OnComplete(() =>
        {
            remaining = m_TotalLoadingTime;
            loading = true;
            if (progressBar != null) progressBar.Node.SetActive(true);
        });
    }

    public void HideLoading()
    {
        Tweens.To(() => group.Alpha, v => group.Alpha = v, 0f, 0.3f).SetTarget(group).OnComplete(() =>
        {
            group.BlocksRaycasts = false;
            // The field is emptied before the call, so a callback that opens the screen again
            // keeps the new end action it stores.
            var e = end;
            end = null;
            e?.Invoke();
        });
    }

    protected override void Update()
    {
        if (!loading) return;
        if (remaining > 0) remaining -= World.Time.DeltaTime;
        // With 3 seconds in total this passes once under 0.45 seconds remain, at about 85% of the
        // bar. It stands before the zero check, so one long frame still runs begin ahead of end.
        if (!beginRun && remaining < m_TotalLoadingTime * 0.15f)
        {
            beginRun = true;
            begin?.Invoke();
        }
        if (remaining <= 0)
        {
            remaining = 0;
            loading = false;
            progress = 1;
            SetBar();
            HideLoading();
            return;
        }
        progress = 1 - remaining / m_TotalLoadingTime;
        SetBar();
    }

    void SetBar()
    {
        if (progressBar != null) progressBar.FillAmount = progress;
        UpdateCar();
    }

    public void UpdateCar()
    {
        // Maps progress 0, 0.5 and 1 to x = -200, 0 and 200.
        if (m_Car != null) m_Car.Rect.AnchoredPosition = new System.Numerics.Vector2(progress * 400 - 200, 33.1997f);
    }
}
