using Quillmoor.Engine.Runtime;
using Quillmoor.Foundation;
using Quillmoor.Foundation.Sdk;
using Quillmoor.Ports;

namespace Quillmoor.Platform;

/// <summary>
/// The one door to advertising. Screens ask whether an ad is ready and ask for one; the networks' reward and close
/// events come in on the SDK bus (always on the main thread: the adapters post them there first) and the game's
/// callbacks run in this component's per-frame step, in the order the events came.
/// A rewarded callback is one-shot: the first reward of a show pays it with true; a close, a failed show or a
/// second reward leaves nothing to pay, and a reward or close with no show in progress is ignored with a warning.
/// A new rewarded show while a callback is still pending calls that one back false.
/// A show that cannot be made, or that the network reports failed, calls back false once and runs the close hooks,
/// so the music comes back.
/// </summary>
[MonoSingleton("O_SDK/AdManager", true)]
public sealed class AdManager : MonoSingleton<AdManager>
{
    static readonly RunLocal<Action> onRewardClose = new(), onAdClose = new();

    readonly Queue<Action> callbackQueue = new();
    readonly object queueGate = new();
    bool isInterstitialWaitTimeOK;
    bool rewardShowing, interstitialShowing;
    AdCtr m_AdCtr;

    /// <summary>The pending rewarded callback of the show in progress.</summary>
    public Action<bool> OnAdRewarded;
    public Action OnAdInterstitialClose;
    public bool IsInit;
    public float waitTime = 5;
    public float interstitialAdWaitTime = 180;

    /// <summary>Run after every rewarded-video close; only the SDK test harness sets it.</summary>
    public static Action OnRewardClose { get => onRewardClose.Value; set => onRewardClose.Value = value; }
    /// <summary>Run after every rewarded-video and interstitial close; the sound manager resumes the music with it.</summary>
    public static Action OnAdClose { get => onAdClose.Value; set => onAdClose.Value = value; }

    /// <summary>The registry, made on first access.</summary>
    public AdCtr AdCtr => m_AdCtr ??= new AdCtr();

    /// <summary>The facade made and started; the SDK facade's start-up calls it once.</summary>
    public static void Create() => Instance?.Init();

    public void Init()
    {
        isInterstitialWaitTimeOK = false;
        NativeCallBack.Create();
        AdRandomCtr.InitRandomConfig();
        AdCtr.Init();
        EventCenter.AddEvent(this, EventCenterName.RewardComplete, OnRewardComplete);
        EventCenter.AddEvent(this, EventCenterName.RewardClose, OnAdRewardClose);
        EventCenter.AddEvent(this, EventCenterName.InterstitialClose, OnInterstitialClose);
        IsInit = true;
    }

    public void RetryInitSdk() => m_AdCtr?.RetryInitSdk();

    public bool IsBannerReady() => m_AdCtr != null && m_AdCtr.IsBannerReady(ADTYPE.A_Auto);
    public void ShowBannerAd()
    {
        EngineLog.Info("====显示 底部横条广告====");
        m_AdCtr?.ShowBannerAd(ADTYPE.A_Auto);
    }
    public void HideBannerAd()
    {
        EngineLog.Info("====隐藏 底部横条广告====");
        m_AdCtr?.HideBannerAd();
    }

    public bool IsCubeReady() => m_AdCtr != null && m_AdCtr.IsCubeReady(ADTYPE.A_Auto);
    public void ShowClueAd()
    {
        EngineLog.Info("====显示 中间方形广告====");
        m_AdCtr?.ShowClueAd(ADTYPE.A_Auto);
    }
    public void HideClueAd()
    {
        EngineLog.Info("====隐藏 中间方形广告====");
        m_AdCtr?.HideClueAd();
    }

    public bool IsInterAdOk(ADTYPE type) => m_AdCtr != null && m_AdCtr.IsInterAdReady(type);

    public void ShowInterstitialAd(Action closeCallback, ADTYPE type)
    {
        OnAdInterstitialClose = closeCallback;
        Interstitial(() => m_AdCtr != null && m_AdCtr.TryShowInterstitialAd(type));
    }

    public void ShowInterstitialAd(ADTYPE type) => ShowInterstitialAd(null, type);

    public bool IsInterAd_WaitTimeOk()
    {
        if (!isInterstitialWaitTimeOK)
        {
            EngineLog.Info("====插页剩余等待时间==== " + interstitialAdWaitTime);
            return false;
        }
        return m_AdCtr != null && m_AdCtr.IsInterAdReady(ADTYPE.A_Auto);
    }

    public void ShowInterstitialAd_WaitTime(Action closeCallback)
    {
        if (!isInterstitialWaitTimeOK)
        {
            EngineLog.Info("====插页剩余等待时间====" + interstitialAdWaitTime);
            return;
        }
        isInterstitialWaitTimeOK = false;
        OnAdInterstitialClose = closeCallback;
        Interstitial(() => m_AdCtr != null && m_AdCtr.TryShowInterstitialAd(ADTYPE.A_Auto));
    }

    public void SetInterstitialAdWaitTime(float seconds)
    {
        waitTime = seconds;
        interstitialAdWaitTime = seconds;
    }

    public void ResetInterstitialAdWaitTime() => interstitialAdWaitTime = waitTime;

    public bool IsRewardAdOk(ADTYPE type) => m_AdCtr != null && m_AdCtr.IsRewardAdReady(type);

    public void ShowRewardAd(Action<bool> callback, ADTYPE type)
    {
        Await(callback);
        Reward(() => m_AdCtr != null && m_AdCtr.TryShowRewardAd(type));
    }

    public void ShowRewardAdConfig(Action<bool> callback)
    {
        Await(callback);
        Reward(() => m_AdCtr != null && m_AdCtr.TryShowRewardAdConfig());
    }

    /// <summary>Makes <paramref name="callback"/> the pending one; another still pending is called back false, so none waits for ever.</summary>
    void Await(Action<bool> callback)
    {
        var replaced = OnAdRewarded;
        OnAdRewarded = callback;
        if (replaced != null && replaced != callback) Enqueue(() => replaced(false));
    }

    /// <summary>Another show for the callback already pending.</summary>
    public void ShowRewardAd2() => Reward(() => m_AdCtr != null && m_AdCtr.TryShowRewardAd2());

    public bool IsFullScreenVideoAdReady() => m_AdCtr != null && m_AdCtr.IsFullScreenVideoAdReady();
    public void ShowFullScreenVideoAd() => m_AdCtr?.ShowFullScreenVideoAd();
    public bool IsExpressFeedReady(ADTYPE type) => m_AdCtr != null && m_AdCtr.IsExpressFeedReady(type);
    public void ShowExpressFeedAd(ADTYPE type) => m_AdCtr?.ShowExpressFeedAd(type);
    public void HideExpressFeedAd() => m_AdCtr?.HideExpressFeedAd();
    public bool CanShowPause() => true;
    /// <summary>Every network's exit hook; the SDK facade calls it when the game exits.</summary>
    public void ExitGame() => m_AdCtr?.OnExitGame();
    public void AdClose() => OnAdClose?.Invoke();
    public void AdLog(string text) => EngineLog.Info(text);

    void Reward(Func<bool> show)
    {
        rewardShowing = true;
        if (!show()) ShowFailed(AdKind.Reward);
    }

    void Interstitial(Func<bool> show)
    {
        interstitialShowing = true;
        if (!show()) ShowFailed(AdKind.Interstitial);
    }

    // ---- bus listeners: they only queue ----

    public void OnRewardComplete(object _)
    {
        var callback = OnAdRewarded;
        if (callback == null)
        {
            EngineLog.Warning("====:激励奖励没有等待中的回调, 已忽略");
            return;
        }
        OnAdRewarded = null;
        Enqueue(() =>
        {
            Log.i("====:激励发放奖励回调! (有回调调函数, True)");
            callback(true);
        });
    }

    public void OnAdRewardClose(object _)
    {
        Log.i("====:激励广告关闭回调!");
        if (!rewardShowing)
        {
            EngineLog.Warning("====:激励广告关闭回调 没有播放中的广告, 已忽略");
            return;
        }
        rewardShowing = false;
        OnAdRewarded = null;
        Enqueue(RewardClosed);
    }

    public void OnInterstitialClose(object _)
    {
        Log.i("====:插页广告关闭回调!");
        if (!interstitialShowing)
        {
            EngineLog.Warning("====:插页广告关闭回调 没有播放中的广告, 已忽略");
            return;
        }
        interstitialShowing = false;
        Enqueue(InterstitialClosed);
    }

    /// <summary>A show that could not be made, or that the network reports failed: false once, then the close hooks.</summary>
    public void ShowFailed(AdKind kind)
    {
        if (kind == AdKind.Reward)
        {
            if (!rewardShowing) return;
            rewardShowing = false;
            var callback = OnAdRewarded;
            OnAdRewarded = null;
            Enqueue(() =>
            {
                callback?.Invoke(false);
                RewardClosed();
            });
            return;
        }
        if (!interstitialShowing) return;
        interstitialShowing = false;
        Enqueue(InterstitialClosed);
    }

    void RewardClosed()
    {
        OnRewardClose?.Invoke();
        AdClose();
    }

    void InterstitialClosed()
    {
        OnAdInterstitialClose?.Invoke();
        AdClose();
    }

    void Enqueue(Action action)
    {
        lock (queueGate) callbackQueue.Enqueue(action);
    }

    protected override void Update()
    {
        if (interstitialAdWaitTime > 0 && !isInterstitialWaitTimeOK)
        {
            interstitialAdWaitTime -= World.Time.DeltaTime;
            if (interstitialAdWaitTime < 0)
            {
                isInterstitialWaitTimeOK = true;
                interstitialAdWaitTime = waitTime;
            }
        }
        while (true)
        {
            Action next;
            lock (queueGate)
            {
                if (callbackQueue.Count == 0) break;
                next = callbackQueue.Dequeue();
            }
            try { next(); }
            catch (Exception e) { EngineLog.Error("AdManager callback: " + e); }
        }
        m_AdCtr?.Update();
    }
}
