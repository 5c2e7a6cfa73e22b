using Quillmoor.Engine.Runtime;
using Quillmoor.Engine.Scene;
using Quillmoor.Foundation;
using Quillmoor.Model;
using Quillmoor.Ports;
using Quillmoor.UI;

namespace Quillmoor.Flow;

/// <summary>
/// The collapse phase: a film, then a shake with a crash sound every 60 s for ten steps, then the ending. Owns the
/// temporary in-memory key store that the done-tests of the save facade also consult.
/// </summary>
[Engine.Scene.WritesKeys("C0100")]
public sealed class CountDownManager : MonoSingleton<CountDownManager>
{
    public static string m_ShakeSound = "BuildFalldown";
    /// <summary>Seconds between collapse steps, and from the tenth step to the ending.</summary>
    public const float m_ShakeTime = 60.0f;

    /// <summary>Engine time in whole seconds at the first step of the phase; the ship map draws its water from it.</summary>
    public int m_CountStartTime;
#pragma warning disable CS0169 // kept for the layout; nothing reads or writes it
    bool m_IsOneChat;
#pragma warning restore CS0169
    int shakeCount;

    // The phase's own delayed actions, so that leaving the chapter can cancel exactly these.
    readonly List<Routine> pending = new();

    public static Dictionary<string, string> m_temporaryDic => TemporaryData.Values;

    /// <summary>Steps done since the phase started in this run.</summary>
    public int ShakeCount => shakeCount;

    /// <summary>The chapter switch "m_CountDownKey": the phase runs.</summary>
    public bool m_IsCountDown
    {
        get => TemporaryData.IsCountDown;
        set => TemporaryData.IsCountDown = value;
    }

    /// <summary>Write only: false shows the UI-touch blocker.</summary>
    public bool CanUITouch { set => UIRoot.Instance?.SetUITouch(value); }

    /// <summary>Starts the phase with its film; on the third-cabin path the ship map takes over.</summary>
    public void StartCountDown()
    {
        shakeCount = 0;
        SoundManager.Instance?.PlayBGM("bgm_2");
        GameManager.Instance.LoadTransitionPrefab("CG_Broken", "", ValueInfo.m_CG_Broken_Duration, () =>
        {
            if (GamePorts.Screens.CanOpenCloseThirdMap())
            {
                GamePorts.Screens.OpenCloseThirdMap();
                return;
            }
            Schedule(1f, DoCameraShake);
            m_IsCountDown = true;
        });
    }

    /// <summary>Starts the phase without the film.</summary>
    public void StartCountDownNoWithAnim()
    {
        shakeCount = 0;
        m_IsCountDown = true;
        Schedule(1f, DoCameraShake);
    }

    /// <summary>One collapse step; schedules the next, or the ending after the tenth.</summary>
    public void DoCameraShake()
    {
        if ((GameManager.Instance != null && GameManager.Instance.m_IsPlayingCG) || DataMgr.IsAllDo(ValueInfo.m_IsTriggerEnd)) return;
        CanUITouch = false;
        UIRoot.Instance?.DoCameraShake();
        SoundManager.Instance?.PlayEffect(m_ShakeSound);
        Schedule(1.1f, () =>
        {
            CanUITouch = true;
            if (!DataMgr.IsAllDo("C0100") && WindowManager.Instance.FindWindow(WindowName.Window_Chat) is not { IsOpen: true })
            {
                GamePorts.Screens.StartChat("C0100", null, false, true, false);
                DataMgr.SaveDo("C0100");
            }
        });
        shakeCount++;
        if (shakeCount > ValueInfo.m_Time / 60 - 1)
        {
            Schedule(m_ShakeTime, () => GameManager.Instance?.TriggerEnding());
            return;
        }
        if (shakeCount == 1) m_CountStartTime = (int)Math.Floor(World.Time.Time);
        Schedule(m_ShakeTime, DoCameraShake);
    }

    /// <summary>Stops the phase's pending steps and its pending ending; a later start begins from the first step.</summary>
    public void CancelPending()
    {
        var host = CoroutineManager.Instance;
        foreach (var r in pending) host?.StopRoutine(r);
        pending.Clear();
        shakeCount = 0;
    }

    /// <summary>A delayed action of the phase on the game's routine host; <see cref="CancelPending"/> stops it.</summary>
    public void Schedule(float seconds, Action action)
    {
        var host = CoroutineManager.Instance;
        if (host == null) return;
        pending.RemoveAll(r => r == null || r.IsDone);
        pending.Add(host.StartRoutine(host.Delay(seconds, action)));
    }

    public void TemporarySaveDo(string Key, string Value)
    {
        if (m_temporaryDic.ContainsKey(Key))
        {
            m_temporaryDic[Key] = Value;
            return;
        }
        m_temporaryDic.Add(Key, Value);
        GamePorts.Platform.ShowAd(Key);
    }

    public static bool TemporaryIsDo(string Key) => TemporaryData.IsDo(Key);
    public static int TemporaryGetInt(string Key, int defaultValue) => TemporaryData.GetInt(Key, defaultValue);
    public static string TemporaryGetString(string Key) => TemporaryData.GetString(Key);

    protected override void OnDisable()
    {
        if (!m_IsCountDown) return;
        m_temporaryDic.Clear();
        pending.Clear();
        // The phase starts again from its first step after a restart, so the rescue count goes back to where it began.
        if (CoroutineManager.Instance is { } host) host.StopAllRoutines();
        GamePorts.Screens.ShowMapWater(false);
        if (GameDataManager.Instance is { } data) data.m_SaveCount = ValueInfo.m_SecondSaveCount;
        shakeCount = 0;
    }
}
