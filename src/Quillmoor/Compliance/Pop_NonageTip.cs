using System.Collections;
using System.Globalization;
using Quillmoor.Engine.Runtime;
using Quillmoor.Engine.Scene;
using Quillmoor.Engine.UI;
using Quillmoor.Foundation;
using Quillmoor.Foundation.Sdk;
using Quillmoor.Platform;

namespace Quillmoor.Compliance;

/// <summary>The holiday service's reply: holidays and weekend working days, "yyyyMMdd".</summary>
public sealed class HolidayAndNotRestDay
{
    public List<string> holiday = new();
    public List<string> notrestday = new();
}

/// <summary>The calendar cached for a day under the preference "HolidayAndNotRestDay".</summary>
public sealed class LocalHolidayAndNotRestDay
{
    public long getTime;
    public string msg;
}

/// <summary>
/// The minors' gate. Under 18 a player may play only from 20:00 to 20:59 on Fridays, Saturdays, Sundays and holidays,
/// except on weekend working days. Hour, date and weekday are the trusted clock's in the market's zone (never the
/// device's), the age the market's date. A minor outside the hour sees the tip, whose one button ends the game; a
/// failed calendar fetch refuses and is not kept, so the next test asks again.
/// </summary>
public sealed class Pop_NonageTip : Component
{
    public const string CacheKey = "HolidayAndNotRestDay";
    public const int AllowedHour = 20;

    static readonly RunLocal<Pop_NonageTip> current = new();
    public static Pop_NonageTip instance => current.Value;

    public Button Btn_Know;
    public Action closeAction;

    public static void IfNeedOpen(Node _content, Action _closeAction)
    {
        NonageChecker.Ensure();
        if (instance != null) return;
        var number = AuthData.GetIDNumber();
        if (string.IsNullOrEmpty(number) || (!Pop_Authentication.isInWhiteList && CalculateAge(number) < 18))
        {
            IsNotNonageTimeOpen(_content, () =>
            {
                NonageChecker.instance?.WatchMinor();
                _closeAction?.Invoke();
            });
            return;
        }
        Authentication_Flow.DestroyRoot(false);
        _closeAction?.Invoke();
    }

    /// <summary>The time test for a minor: the continuation when play is allowed now, else the tip.</summary>
    public static void IsNotNonageTimeOpen(Node _content, Action _closeAction) =>
        Decide(allowed =>
        {
            if (allowed) _closeAction?.Invoke();
            else Open(_content, _closeAction);
        });

    /// <summary>Whether a minor may play now; answered at once, or when the calendar has been fetched.</summary>
    public static void Decide(Action<bool> answer)
    {
        var now = MarketClock.Now;
        if (now.Hour != AllowedHour)
        {
            answer(false);
            return;
        }
        var today = Day(now);
        var prefs = World.Current.Prefs;
        var cached = ReadCache(prefs.GetString(CacheKey, ""));
        if (cached != null && Day(MarketClock.At(cached.getTime)) == today)
        {
            answer(Allowed(now, ReadCalendar(cached.msg)));
            return;
        }
        var fetchedAt = Tools.GetServerTime();
        HolidayRequest.Fetch(reply =>
        {
            var calendar = ReadCalendar(reply);
            // Only a calendar is kept: a failed fetch refuses now and is asked again next time.
            if (calendar != null)
                prefs.SetString(CacheKey, JsonUtil.ToJson(new LocalHolidayAndNotRestDay { getTime = fetchedAt, msg = reply }));
            answer(Allowed(MarketClock.Now, calendar));
        });
    }

    static string Day(DateTimeOffset t) => t.ToString("yy-MM-dd", CultureInfo.InvariantCulture);

    static bool Allowed(DateTimeOffset now, HolidayAndNotRestDay calendar)
    {
        if (calendar == null || now.Hour != AllowedHour) return false;
        var date = now.ToString("yyyyMMdd", CultureInfo.InvariantCulture);
        if (calendar.holiday?.Contains(date) == true) return true;
        return now.DayOfWeek is DayOfWeek.Friday or DayOfWeek.Saturday or DayOfWeek.Sunday && calendar.notrestday?.Contains(date) != true;
    }

    static LocalHolidayAndNotRestDay ReadCache(string text)
    {
        if (string.IsNullOrEmpty(text)) return null;
        try { return JsonUtil.ReadAs(typeof(LocalHolidayAndNotRestDay), text) as LocalHolidayAndNotRestDay; }
        catch (Exception) { return null; }
    }

    static HolidayAndNotRestDay ReadCalendar(string text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        try { return JsonUtil.ReadAs(typeof(HolidayAndNotRestDay), text) as HolidayAndNotRestDay; }
        catch (Exception) { return null; }
    }

    /// <summary>The age rule on the market's date.</summary>
    public static int CalculateAge(string _idNumber) => IdentityNumber.CalculateAge(_idNumber);

    public static void Open(Node _content, Action _closeAction)
    {
        var tip = ComplianceResources.Instantiate<Pop_NonageTip>(ComplianceResources.NonageTip, _content);
        if (tip == null) return;
        current.Value = tip;
        tip.OnOpen(_closeAction);
    }

    protected override void OnEnable() => Btn_Know?.OnClick.AddListener(OnBtn_KnowClick);
    protected override void OnDisable() => Btn_Know?.OnClick.RemoveListener(OnBtn_KnowClick);

    /// <summary>Closes the tip (its continuation runs), then the game ends.</summary>
    public void OnBtn_KnowClick()
    {
        Closed();
        Tools.ExitGame();
    }

    public void Closed()
    {
        if (current.Value == this) current.Value = null;
        Node.Destroy(Node);
        Authentication_Flow.DestroyRoot(false);
        closeAction?.Invoke();
    }

    public void OnOpen(Action _closeAction) => closeAction = _closeAction;
    public void OnRefreshUI() { }
}

/// <summary>The calendar fetch, a text GET on the kept node "RequestRestTime".</summary>
static class HolidayRequest
{
    public const string Path = "/api/getHolidayDate.php";

    public static void Fetch(Action<string> reply) => ComplianceEndpoints.WhenReady(e =>
    {
        var url = string.IsNullOrEmpty(e.HolidayUrl) ? "" : ComplianceEndpoints.Join(e.HolidayUrl, Path);
        // No address: no calendar, so no play for a minor.
        if (url.Length == 0)
        {
            reply("");
            return;
        }
        var node = new Node("RequestRestTime") { Persistent = true };
        var request = node.AddComponent<WWWRequest>();
        request.StartRoutine(request.IRequest(url, text =>
        {
            Node.Destroy(node);
            reply(text ?? "");
        }));
    });
}

/// <summary>
/// The gate's watcher on the kept node "NonageChecker": when the app comes back from the background, and every
/// minute while a minor plays, the time test runs again; a refusal opens the tip. An adult, or a minor let in,
/// sees no compliance root.
/// </summary>
public sealed class NonageChecker : Component
{
    public const float WatchSeconds = 60f;

    static readonly RunLocal<NonageChecker> current = new();
    public static NonageChecker instance => current.Value;

    Routine watching;

    public static void Ensure()
    {
        if (instance != null && instance.Node.IsAlive) return;
        var node = new Node("NonageChecker") { Persistent = true };
        current.Value = node.AddComponent<NonageChecker>();
    }

    protected override void OnAppPause(bool paused)
    {
        if (!paused) Recheck();
    }

    /// <summary>The minute checks while a minor plays.</summary>
    public void WatchMinor()
    {
        if (watching != null && watching.IsRunning) return;
        watching = StartRoutine(EveryMinute());
    }

    IEnumerator EveryMinute()
    {
        while (true)
        {
            yield return new WaitRealSeconds(WatchSeconds);
            Recheck();
        }
    }

    /// <summary>The time test for the stored identity, opening the tip above the game when it refuses.</summary>
    public void Recheck()
    {
        var number = AuthData.GetIDNumber();
        if (string.IsNullOrEmpty(number) || Pop_NonageTip.instance != null) return;
        if (Pop_Authentication.isInWhiteList || Pop_NonageTip.CalculateAge(number) >= 18)
        {
            Authentication_Flow.DestroyRoot(false);
            return;
        }
        Pop_NonageTip.Decide(allowed =>
        {
            if (!allowed && Pop_NonageTip.instance == null) Pop_NonageTip.Open(Authentication_Flow.RootTransform, null);
        });
    }
}

/// <summary>The minors' notice link: both buttons open the notice page in the host's web view.</summary>
public sealed class NonageRequest : Component
{
    public string m_Url1 = "";
    public Button m_Button1;
    public Button m_Button2;

    protected override void OnEnable()
    {
        m_Button1?.OnClick.AddListener(OnClickButton1);
        m_Button2?.OnClick.AddListener(OnClickButton1);
    }

    protected override void OnDisable()
    {
        m_Button1?.OnClick.RemoveListener(OnClickButton1);
        m_Button2?.OnClick.RemoveListener(OnClickButton1);
    }

    public void OnClickButton1()
    {
        EngineLog.Info("点击 未成年通知 按钮");
        OSDK.Instance?.ShowWeb(string.IsNullOrEmpty(m_Url1) ? ComplianceSettings.Current.nonageNoticeUrl : m_Url1);
    }
}
