using System.Globalization;
using System.Numerics;
using Quillmoor.Engine.Scene;
using Quillmoor.Engine.UI;
using Quillmoor.Foundation;
using Quillmoor.Foundation.Sdk;
using Quillmoor.Model;
using Quillmoor.Ports;
using Quillmoor.UI;

namespace Quillmoor.Screens;

/// <summary>
/// The lucky wheel. Each draw of the stock ("LuckyCount") is unlocked by a rewarded video, then the wheel spins up
/// for three seconds, the prize is drawn, and the wheel eases onto the prize's sector and pays it. A draw is taken
/// when the spin starts. The stock refills to five at the local midnight of the trusted clock after a draw was
/// taken; that instant is kept in "LuckyTime". A spin cut short by closing the window is paid out at once.
/// </summary>
public sealed class Window_Lucky : WindowBase
{
    public enum State { None = 0, Start = 1, Prepared = 2, End = 3 }

    public Node node;
    public Button m_BtnStart;
    public Button m_LockVidoBtn;
    public Button m_CloseBtn;
    public Label m_NotCountText;
    public Label m_SyCountText;
    public Label[] m_LuckyText = [];
    public int velocity = 3000;
    public int GetLuckyID = -1;
    public float AcceleateTime = 1f;
    public float _minTime = 3f;
    public float _tmpAngle;
    public float _time;
    public float _factor;
    public int m_Type;

    State _state;
    float _endAngle;
    int spin;
    bool unlocked;
    LuckyPrizeInfo prize;
    IReadOnlyList<LuckyPrizeInfo> prizes;

    const string CountText = "剩余抽奖次数:";
    const string NoCountText = "抽奖次数已用完（每日0点刷新）";
    const string CheckRoutine = "Window_Lucky.StrarTimeDown";
    const float SpinDelay = 3f;

    public static Window_Lucky OpenWindow() => WindowManager.Instance.OpenWindow<Window_Lucky>(WindowName.Window_Lucky);

    public static Window_Lucky GetWindow() => WindowManager.Instance.FindWindow(WindowName.Window_Lucky) as Window_Lucky;

    /// <summary>Start hides the spin, video and close buttons; other states only set the state.</summary>
    public State CurState
    {
        get => _state;
        set
        {
            _state = value;
            if (value != State.Start) return;
            Show(m_BtnStart, false);
            Show(m_LockVidoBtn, false);
            Show(m_CloseBtn, false);
        }
    }

    /// <summary>The stop angle: always −720 − (|a| mod 360) for a drawn angle a.</summary>
    public float EndAngle
    {
        get => _endAngle;
        set => _endAngle = -720f - Math.Abs(value) % 360f;
    }

    /// <summary>The prizes drawn from; the shipped table once it is read.</summary>
    public IReadOnlyList<LuckyPrizeInfo> Prizes => prizes ??= LuckyPrizeTable.Load();

    public override void Init(WindowName Name)
    {
        base.Init(Name);
        _ = Prizes;
    }

    public override void Open()
    {
        base.Open();
        PlayTouchButton();
        m_Type = 2;
        OpenShow();
        var label = m_LockVidoBtn?.Node.Find("Text")?.GetComponent<Label>();
        if (label != null) label.Text = LanguageManager.GetText("观看视频");
    }

    /// <summary>Closing mid-spin pays the spin out now: its draw was taken, so its prize is not lost.</summary>
    public override void Close()
    {
        if (CurState != State.None) Settle();
        CoroutineManager.Instance.RemoveCoroutine(CheckRoutine);
        base.Close();
    }

    // ---- the draw view ----

    public void OpenShow()
    {
        CurState = State.None;
        RefillIfDue();
        if (GameDataManager.LuckyCount > 0)
        {
            Show(m_NotCountText, false);
            Show(m_LockVidoBtn, !unlocked);
            Show(m_SyCountText, true);
            Show(m_BtnStart, unlocked);
            SetCount();
            return;
        }
        Show(m_LockVidoBtn, false);
        Show(m_SyCountText, false);
        Show(m_BtnStart, false);
        ShowNoCount();
        RepeatCheck(0f);
    }

    void SetCount()
    {
        if (m_SyCountText != null)
            m_SyCountText.Text = LanguageManager.GetText(CountText) + GameDataManager.LuckyCount.ToString(CultureInfo.InvariantCulture);
    }

    void ShowNoCount()
    {
        if (m_NotCountText == null) return;
        if (!m_NotCountText.Node.ActiveSelf) m_NotCountText.Node.SetActive(true);
        m_NotCountText.Text = LanguageManager.GetText(NoCountText);
    }

    void RepeatCheck(float first)
    {
        var host = CoroutineManager.Instance;
        host.RemoveCoroutine(CheckRoutine);
        host.AddCoroutine(CheckRoutine, Every(first));
    }

    System.Collections.IEnumerator Every(float first)
    {
        if (first > 0) yield return new WaitSeconds(first);
        while (true)
        {
            if (StrarTimeDown()) yield break;
            yield return new WaitSeconds(1f);
        }
    }

    /// <summary>The no-draws check: true (and the draw view laid out again) once the refill time passed with draws back.</summary>
    public bool StrarTimeDown()
    {
        ShowNoCount();
        RefillIfDue();
        if (GameDataManager.LuckyTime - Tools.GetNowTimeStamp() >= 0 || GameDataManager.LuckyCount <= 0) return false;
        CoroutineManager.Instance.RemoveCoroutine(CheckRoutine);
        OpenShow();
        return true;
    }

    // ---- the daily refill ----

    /// <summary>The first local midnight after <paramref name="now"/>, in Unix seconds, for a zone <paramref name="utcOffset"/> seconds from UTC.</summary>
    public static long NextMidnight(long now, int utcOffset)
    {
        var local = now + utcOffset;
        var day = (long)Math.Floor(local / 86400.0);
        return (day + 1) * 86400 - utcOffset;
    }

    /// <summary>At the refill time the stock becomes five again; a short stock with no refill time gets the coming midnight.</summary>
    public static void RefillIfDue()
    {
        if (GameDataManager.LuckyCount >= GameDataManager.BaseLuckyCount) return;
        var due = GameDataManager.LuckyTime;
        if (due <= 0)
        {
            ScheduleRefill();
            return;
        }
        if (Tools.GetNowTimeStamp() >= due) GameDataManager.LuckyCount = GameDataManager.BaseLuckyCount;
    }

    /// <summary>A draw was taken: the next refill is the coming midnight, unless one is already due later.</summary>
    static void ScheduleRefill()
    {
        var now = Tools.GetNowTimeStamp();
        if (GameDataManager.LuckyTime > now) return;
        var next = NextMidnight(now, GetServerTime.UTC_Offset);
        GameDataManager.LuckyTime = (int)Math.Min(next, int.MaxValue);
    }

    // ---- the video and the spin ----

    public void Btn_LockVideo()
    {
        PlayTouchButton();
        var platform = GamePorts.Platform;
        if (!platform.IsRewardAdOk(ADTYPE.A_Auto))
        {
            Floating("广告还未准备好");
            return;
        }
        platform.ShowRewardAd(success =>
        {
            if (!success)
            {
                Floating("广告还未准备好或播放错误");
                return;
            }
            unlocked = true;
            if (CurState != State.None || GameDataManager.LuckyCount <= 0) return;
            Show(m_LockVidoBtn, false);
            Show(m_BtnStart, true);
        }, ADTYPE.A_Auto);
    }

    /// <summary>Takes a draw and starts the spin; the prize is drawn three seconds later. A second press meanwhile does nothing.</summary>
    public void OnStartClick()
    {
        PlayTouchButton();
        if (CurState != State.None || !unlocked || GameDataManager.LuckyCount <= 0) return;
        unlocked = false;
        GameDataManager.LuckyCount = GameDataManager.LuckyCount - 1;
        ScheduleRefill();
        if (GameDataManager.LuckyCount >= 0) SetCount();
        CurState = State.Start;
        _time = 0f;
        prize = null;
        var mine = ++spin;
        CoroutineManager.Instance.DelayStart(SpinDelay, () =>
        {
            if (mine == spin && CurState == State.Start) OnStopClick();
        });
    }

    /// <summary>Draws the prize, seeded with the game's now in seconds, and its stop angle in the prize's sector.</summary>
    public void OnStopClick()
    {
        var random = new Random(unchecked((int)Tools.GetNowTimeStamp()));
        var r = random.NextDouble() * 100.0;
        prize = LuckyPrizeTable.Pick(Prizes, r);
        GetLuckyID = prize.ID;
        var a = random.Next(prize.MinAngle, prize.MaxAngle + 1) % 360;
        CurState = State.Prepared;
        EndAngle = a;
    }

    /// <summary>Sets a random stop angle without drawing a prize.</summary>
    public void OnRandomClick()
    {
        EndAngle = new Random().Next(0, 361);
        CurState = State.Prepared;
    }

    protected override void Update()
    {
        if (!IsOpen || CurState == State.None) return;
        var dt = (float)World.Time.DeltaTime;
        _time += dt;
        if (CurState == State.End)
        {
            _tmpAngle += (_endAngle - _tmpAngle) * Math.Clamp(dt * 1.6f, 0f, 1f);
            SetWheel(_tmpAngle);
            if (Math.Abs(_tmpAngle - _endAngle) <= 1f)
            {
                CurState = State.None;
                RoateEnd();
            }
            return;
        }
        _factor = Math.Min(_time / AcceleateTime, 1f);
        if (node != null) SetWheel(WheelAngle() - dt * _factor * velocity);
        if (CurState == State.Prepared && _time > _minTime)
        {
            CurState = State.End;
            // The turn so far, clockwise and within one round: the wheel slows on from where it is.
            _tmpAngle = -((360f - Turned()) % 360f);
        }
    }

    // The wheel turns clockwise: its rotation is the negative of the angle turned.
    float WheelAngle() => node?.Rect.LocalEulerAngles.Z ?? 0f;

    float Turned() => ((WheelAngle() % 360f) + 360f) % 360f;

    void SetWheel(float z)
    {
        if (node != null) node.Rect.LocalEulerAngles = new Vector3(0, 0, z);
    }

    /// <summary>The wheel stops on the drawn prize at once and pays it.</summary>
    void Settle()
    {
        if (prize == null && CurState == State.Start) OnStopClick();
        if (prize != null) SetWheel(_endAngle);
        CurState = State.None;
        RoateEnd();
    }

    void RoateEnd()
    {
        Show(m_CloseBtn, true);
        if (GameDataManager.LuckyCount <= 0)
        {
            Show(m_BtnStart, false);
            Show(m_LockVidoBtn, false);
            Show(m_SyCountText, false);
            if (IsOpen) RepeatCheck(1f);
        }
        else
        {
            Show(m_LockVidoBtn, true);
            SetCount();
        }
        var won = prize;
        prize = null;
        if (won == null || won.Gold <= 0) return;
        var amount = won.Gold.ToString(CultureInfo.InvariantCulture);
        Floating(LanguageManager.GetText("获得") + amount + LanguageManager.GetText("金币"));
        GameDataManager.Gold = GameDataManager.Gold + won.Gold;
        GamePorts.Platform.OnEvent("抽奖", new Dictionary<string, object> { ["抽奖"] = amount + "金币" });
    }

    static void Floating(string textId) => UIRoot.Instance?.ShowFloatingText(LanguageManager.GetText(textId));

    static void Show(Component component, bool shown)
    {
        if (component != null && component.Node.ActiveSelf != shown) component.Node.SetActive(shown);
    }
}
