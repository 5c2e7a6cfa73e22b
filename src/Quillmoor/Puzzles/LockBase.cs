using Quillmoor.Engine.Runtime;
using Quillmoor.Engine.Scene;
using Quillmoor.Engine.Tweening;
using Quillmoor.Engine.UI;
using Quillmoor.Foundation;
using Quillmoor.Model;
using Quillmoor.Ports;
using Quillmoor.UI;

namespace Quillmoor.Puzzles;

/// <summary>A touch-count limit: while the restriction keys are not all done, only so many presses are accepted.</summary>
public sealed class TouchNumberRestriction
{
    /// <summary>Comma-separated keys; the limit holds until all are done.</summary>
    [NeedsKey(Separator = ",")]
    public string m_RestrictionName = "";
    /// <summary>Presses counted so far, refused ones included; never saved.</summary>
    public int m_TouchCount;
    /// <summary>0: no limit.</summary>
    public int m_MaxTouchCount;
    [ChatId]
    public string m_TouchFailChatId = "D1_001";
    [TextId]
    public string m_TouchFailTipsId = "";
    public bool m_TouchFailedChatIsSave;
}

/// <summary>An effect played some seconds into a success sequence.</summary>
public sealed class PlaySound
{
    [SoundName]
    public string m_BeginSoundName = "";
    public float m_BeginSoundDelayed;
    /// <summary>Read by the scene operations only.</summary>
    public float m_DelayPause;
}

/// <summary>
/// The base of every lock pop-up. A lock is set up once: solved look when its key is saved, else wired triggers.
/// A press passes the touch gate (prerequisite keys, then the touch limit) before the kind's
/// <see cref="Btn_TriggerClick"/> changes the state; a state equal to the answer runs <see cref="LockOpen"/>
/// (input blocked, sounds, animation) and then <see cref="CompleteEnd"/>, which writes the keys, changes the bag and,
/// a second later, fades to the final look. Only completion keys are saved, never the state.
///
/// A completion marks itself with the key <c>name + "Completing"</c> before its first write and clears it after its
/// last: a chapter loaded with both that mark and the lock's key finishes the bag changes the run left undone, each
/// of them once.
/// </summary>
public class LockBase : BagPopBase, ITemplateChecked
{
    [ChatId]
    public string m_uncompleteChatID = "";
    [WritesKey("{0}", "{0}Completing", "{0}UseSkip", "Begin {0}")]
    public string m_OpreationName = "";
    public int[] m_InitKey = [];
    public int[] m_MyKey = [];
    public int[] m_Key = [];
    public int m_MaxKey;
    [WritesKey]
    public string[] m_OpreationCompleteName = [];
    public bool m_CompleteClose;
    [ItemName]
    public string[] m_GetItemNames = [];
    [ItemName]
    public string[] m_DeleteItemNames = [];
    public Image[] m_Triggers = [];
    [SoundName]
    public string m_TriggersSound = nameof(SoundName.TouchButton);
    public Image[] m_ShowImages = [];
    public Image[] m_HideImages = [];
    public Image[] m_RayCastTrueImages = [];
    public Image[] m_RayCastFalseImages = [];
    public Image[] m_InVisiableImages = [];
    public Image[] m_VisiableImages = [];
    public Node[] m_ObjActiveTrue = [];
    public Node[] m_ObjActiveFalse = [];
    public Component[] m_BehaviourTrue = [];
    public Component[] m_BehaviourFalse = [];
    [SoundName]
    public string m_LockSound = nameof(SoundName.Unlocking);
    public PlaySound[] m_PlaySound = [];
    [SoundName]
    public string m_LockOpenSound = "";
    public float m_LockOpenSoundTimes = 1;
    /// <summary>The solved state applies (set by <see cref="OpenInit"/> and <see cref="CompleteEnd"/>).</summary>
    public bool m_LockOpend;
    public EventTrigger m_CompleteBeforeCall;
    public EventTrigger m_CompleteCall;
    /// <summary>Looked up on the lock's own object at set-up.</summary>
    [NonSerialized]
    public AnimationComponent m_AnimCom;
    public TovexAnimComponent m_TovexAnimCom;
    [NeedsKey(Separator = ",")]
    public string m_completeLastOpreationNameTouch = "";
    [ChatId]
    public string m_TouchFailChatId = "";
    [TextId]
    public string m_TouchFailTipsId = "";
    public bool m_TouchFailedChatIsSave;
    [NeedsKey(Separator = ",")]
    public string m_completeLastOpreationNameComplete = "";
    public TouchNumberRestriction m_TouchNumber = new();
    /// <summary>Where the items given at completion start their flight.</summary>
    public Node m_GetItemInitPoint;
    public bool m_IsSkip;
    [SoundName]
    public string m_FailFlickerSoundName = "Error";
    [TextId]
    public string m_FailTopTip = "";

    bool solving;

    /// <summary>The key that marks a completion under way.</summary>
    public string CompletingKey => m_OpreationName + "Completing";

    /// <summary>The lock's key is done, in the save store or the collapse phase's temporary store.</summary>
    public bool m_Value => DataMgr.IsAllDo(m_OpreationName);

    /// <summary>Between <see cref="LockOpen"/> and the end of <see cref="CompleteEnd"/>.</summary>
    public bool IsSolving => solving;

    // ---- set-up ----

    public override void Init(string[] itemName)
    {
        if (World != null) World.Input.MultiTouchEnabled = false;
        var problems = DataProblems().ToList();
        if (problems.Count > 0) EngineLog.Warning("Lock " + Name + ": " + string.Join("; ", problems));
        m_AnimCom = GetComponent<AnimationComponent>();
        m_AnimCom?.InitSequence(m_OpreationName);
        if (DataMgr.IsDo(m_OpreationName))
        {
            OpenInit();
            m_AnimCom?.SetComplete();
            if (DataMgr.IsDo(CompletingKey)) ResumeBag();
            GetComponent<ComponentLockChat>()?.Restored();
        }
        else CloseInit();
        base.Init(itemName);
    }

    /// <summary>The solved look, at once.</summary>
    public virtual void OpenInit()
    {
        RayCastImages(Live(m_Triggers), false);
        InVisiable(Live(m_HideImages));
        Visiable(Live(m_ShowImages));
        Visiable(Live(m_VisiableImages));
        SetData(true);
        m_LockOpend = true;
    }

    /// <summary>The unsolved set-up: every trigger with a button calls the touch gate with its index.</summary>
    public virtual void CloseInit()
    {
        for (var j = 0; j < m_Triggers.Length; j++)
        {
            var button = m_Triggers[j] ? m_Triggers[j].GetComponent<Button>() : null;
            if (button == null) continue;
            var index = j;
            button.OnClick.AddListener(() => Btn_TouchTriggerClick(index));
        }
    }

    /// <summary>The look lists besides the show and hide images; with <paramref name="now"/> false those two fade over 1 s.</summary>
    void SetData(bool now)
    {
        if (!now)
        {
            HideImages(Live(m_HideImages), false);
            ShowImages(Live(m_ShowImages), false);
        }
        InVisiable(Live(m_InVisiableImages));
        if (!now) Visiable(Live(m_VisiableImages));
        RayCastImages(Live(m_RayCastTrueImages), true);
        RayCastImages(Live(m_RayCastFalseImages), false);
        ActiveObject(Live(m_ObjActiveTrue), true);
        ActiveObject(Live(m_ObjActiveFalse), false);
        EnabledTrue(m_BehaviourTrue);
        EnabledFalse(m_BehaviourFalse);
    }

    // Empty entries of the look lists are skipped without a word.
    static Image[] Live(Image[] images) => images?.Where(i => i).ToArray() ?? [];
    static Node[] Live(Node[] nodes) => nodes?.Where(n => n != null).ToArray() ?? [];

    // ---- opening and closing ----

    public override void Btn_Open()
    {
        base.Btn_Open();
        var begin = "Begin " + m_OpreationName;
        if (!DataMgr.IsDo(begin)) DataMgr.SaveDo(begin);
        // The cheat path lifts the gate only in a developer build, whatever the switch says.
        if (!BuildSetting.IsDB || !GamePorts.DevTools.CheatMode) return;
        m_completeLastOpreationNameTouch = WriteAll(m_completeLastOpreationNameTouch);
        m_TouchNumber.m_RestrictionName = WriteAll(m_TouchNumber.m_RestrictionName);
    }

    static string WriteAll(string keys)
    {
        if (string.IsNullOrEmpty(keys)) return keys;
        foreach (var key in keys.Split(',')) DataMgr.SaveDo(key);
        return "";
    }

    public override void Close()
    {
        base.Close();
        if (!string.IsNullOrEmpty(m_uncompleteChatID) && !DataMgr.IsAllDo(m_OpreationName))
            StartChat(m_uncompleteChatID, null, false, true);
    }

    // ---- the touch gate ----

    /// <summary>A trigger's press, through the gate.</summary>
    public void Btn_TouchTriggerClick(int index)
    {
        if (IsTouch()) Btn_TriggerClick(index);
        else
        {
            PlayEffect(nameof(SoundName.TouchButton));
            TouchMaxFail();
        }
    }

    public bool IsTouch()
    {
        if (IsNeedComplete(m_completeLastOpreationNameTouch)) return !IsShowTouchNumber();
        FailFeedback(m_TouchFailChatId, m_TouchFailedChatIsSave, m_TouchFailTipsId);
        return false;
    }

    /// <summary>Every non-empty entry of the comma list is done (also temporarily); an empty text passes.</summary>
    public bool IsNeedComplete(string needStr)
    {
        if (string.IsNullOrEmpty(needStr)) return true;
        foreach (var key in needStr.Split(','))
            if (key.Length > 0 && !DataMgr.IsAllDo(key)) return false;
        return true;
    }

    /// <summary>True refuses the press: the touch limit is reached while its keys are undone. Every press under the limit counts.</summary>
    public bool IsShowTouchNumber()
    {
        var limit = m_TouchNumber;
        if (IsNeedComplete(limit.m_RestrictionName)) return false;
        var refuse = limit.m_TouchCount >= limit.m_MaxTouchCount && limit.m_MaxTouchCount != 0;
        if (refuse) FailFeedback(limit.m_TouchFailChatId, limit.m_TouchFailedChatIsSave, limit.m_TouchFailTipsId);
        limit.m_TouchCount++;
        return refuse;
    }

    void FailFeedback(string chatId, bool isBlackLayer, string tipId)
    {
        var window = string.IsNullOrEmpty(chatId) ? null : StartChat(chatId, null, isBlackLayer, true);
        if (window == null && !string.IsNullOrEmpty(tipId)) UIRoot.Instance?.ShowTop(tipId);
    }

    /// <summary>A refused press; no kind overrides it.</summary>
    public virtual void TouchMaxFail() { }

    // ---- presses ----

    /// <summary>One accepted press: the press sound; kinds change their state after it.</summary>
    public virtual void Btn_TriggerClick(int index)
    {
        if (!string.IsNullOrEmpty(m_TriggersSound)) PlayEffect(m_TriggersSound);
    }

    /// <summary>Steps <c>m_MyKey[index]</c> modulo <paramref name="count"/>; a count of 0 grows without wrapping. False for an index past the state.</summary>
    protected bool Step(int index, int count)
    {
        if (index < 0 || index >= m_MyKey.Length) return false;
        m_MyKey[index] = count == 0 ? m_MyKey[index] + 1 : (m_MyKey[index] + 1) % count;
        return true;
    }

    /// <summary>The int test: every state equals the answer (an answer shorter than the state never matches).</summary>
    public bool IsKeyEqual()
    {
        if (m_Key.Length < m_MyKey.Length) return false;
        for (var i = 0; i < m_MyKey.Length; i++) if (m_MyKey[i] != m_Key[i]) return false;
        return true;
    }

    /// <summary>The int test, then the success sequence when it holds.</summary>
    protected void TestInt()
    {
        if (IsKeyEqual()) LockOpen();
    }

    public virtual void LockReset() => m_TouchNumber.m_TouchCount = 0;

    /// <summary>An empty hook; the digit-password kind shows and hides its display with it.</summary>
    public virtual void SetLightActive(bool isActive) { }

    // ---- success ----

    /// <summary>The success sequence; ignored while one runs and once the lock is solved.</summary>
    public virtual void LockOpen()
    {
        if (solving || m_LockOpend) return;
        solving = true;
        CanTouch = false;
        if (!string.IsNullOrEmpty(m_LockSound)) PlayEffect(m_LockSound);
        CompleteAchievement();
        RayCastImages(Live(m_Triggers), false);
        foreach (var sound in m_PlaySound ?? [])
        {
            if (sound == null || string.IsNullOrEmpty(sound.m_BeginSoundName)) continue;
            var name = sound.m_BeginSoundName;
            CoroutineManager.Instance.DelayStart(sound.m_BeginSoundDelayed, () => SoundManager.Instance?.PlayEffect(name));
        }
        var steps = m_AnimCom;
        var clip = m_TovexAnimCom;
        if (steps && clip)
            clip.PlayAnim(() =>
            {
                steps.OnEndCall = CompleteEnd;
                steps.PlayTweener();
            });
        else if (steps)
        {
            steps.OnEndCall = CompleteEnd;
            steps.PlayTweener();
        }
        else if (clip) clip.PlayAnim(CompleteEnd);
        else CompleteEnd();
    }

    /// <summary>The completion: the stop condition, the hooks, the keys, the bag, then a second later the final look.</summary>
    public virtual void CompleteEnd()
    {
        if (!string.IsNullOrEmpty(m_completeLastOpreationNameComplete) && !DataMgr.IsAllDo(m_completeLastOpreationNameComplete))
        {
            CanTouch = true;
            solving = false;
            return;
        }
        m_CompleteBeforeCall.Fire();
        var marked = !string.IsNullOrEmpty(m_OpreationName);
        if (marked) DataMgr.SaveDo(CompletingKey);
        DataMgr.SaveDo(m_OpreationName);
        foreach (var key in m_OpreationCompleteName ?? []) DataMgr.SaveDo(key);
        ChangeBag();
        if (marked) DataMgr.DeleteData(CompletingKey);
        m_LockOpend = true;
        solving = false;
        m_CompleteCall.Fire();

        DelayCallAction.Instance.DelayStart(1f, () =>
        {
            CanTouch = true;
            if (!IsAlive) return;
            SetData(false);
            if (!m_CompleteClose) return;
            if (m_IsBagPop) BagPopMgr.Instance.ClosePop();
            else PopMgr.Instance.ClosePop();
        });

        var screens = GamePorts.Screens;
        if (screens.HasHud)
        {
            screens.HideHudSkip();
            screens.HideHudReset();
            screens.HideGamesArePlayed();
        }
        UIRoot.Instance?.HideReset();
        UIRoot.Instance?.HideSkipBtn();

        if (!string.IsNullOrEmpty(m_LockOpenSound))
        {
            var sound = m_LockOpenSound;
            CoroutineManager.Instance.DelayStart(m_LockOpenSoundTimes, () => SoundManager.Instance?.PlayEffect(sound));
        }
    }

    void ChangeBag()
    {
        var screens = GamePorts.Screens;
        var hasBag = screens.GetBag() != null;
        foreach (var item in m_DeleteItemNames ?? [])
        {
            if (hasBag) screens.DeleteBagItem(item);
            else GameDataManager.SaveUseBagData(item);
        }
        var from = m_GetItemInitPoint != null ? UiGeometry.ScreenCenter(m_GetItemInitPoint) : (System.Numerics.Vector2?)null;
        foreach (var item in m_GetItemNames ?? [])
        {
            // Without the window the record takes the item, so the inventory shows it when it opens.
            var given = hasBag ? screens.GetBagItem(item, from) : RecordItem(item);
            if (!given) EngineLog.Error("没有对应要获得的道具:" + item);
        }
    }

    static bool RecordItem(string item)
    {
        if (GameDataManager.GetItemInfo(item) == null) return false;
        GameDataManager.SaveGetBagData(item);
        return true;
    }

    /// <summary>A completion cut short after its keys: the bag changes not yet in the record are made, then the mark goes.</summary>
    void ResumeBag()
    {
        var bag = GameDataManager.BagData;
        if (bag == null) return;
        foreach (var item in m_DeleteItemNames ?? [])
            if (bag.HaveBagData(item)) GameDataManager.SaveUseBagData(item);
        foreach (var item in m_GetItemNames ?? [])
            if (!bag.HaveBagData(item) && !RecordItem(item)) EngineLog.Error("没有对应要获得的道具:" + item);
        DataMgr.DeleteData(CompletingKey);
        if (GamePorts.Screens.GetBag() != null) GamePorts.Screens.ResetBagInfo();
    }

    // ---- failure blink and skip ----

    /// <summary>The failure blink: input blocked, the sound, the display on-off-on 0.3 s apart, then the callback.</summary>
    public void FlickerAction(Action callback)
    {
        CanTouch = false;
        if (!string.IsNullOrEmpty(m_FailFlickerSoundName)) PlayEffect(m_FailFlickerSoundName);
        Tweens.Sequence().SetTarget(this)
            .AppendCallback(() => SetLightActive(true)).AppendInterval(0.3f)
            .AppendCallback(() => SetLightActive(false)).AppendInterval(0.3f)
            .AppendCallback(() => SetLightActive(true)).AppendInterval(0.3f)
            .AppendCallback(() =>
            {
                callback?.Invoke();
                CanTouch = true;
            });
    }

    public void SetIsSkip(bool skip)
    {
        if (skip && string.IsNullOrEmpty(m_OpreationName))
        {
            EngineLog.Error(Name + " 操作名称为空");
            return;
        }
        if (skip) DataMgr.SaveDo(m_OpreationName + "UseSkip");
        m_IsSkip = skip;
    }

    // ---- helpers for the kinds ----

    static readonly Random random = new();

    /// <summary>That many uniform values in 0 to <paramref name="randomMax"/> - 1.</summary>
    public int[] GetRandom(int randomLenght, int randomMax)
    {
        var values = new int[Math.Max(0, randomLenght)];
        for (var i = 0; i < values.Length; i++) values[i] = random.Next(Math.Max(1, randomMax));
        return values;
    }

    /// <summary>The first values of a shuffled 0 to <paramref name="randomMax"/> - 1: all distinct.</summary>
    public int[] GetNotRandom(int randomLenght, int randomMax) =>
        Quillmoor.Foundation.Sdk.Tools.RandomSort(Enumerable.Range(0, Math.Max(0, randomMax)).ToArray()).Take(Math.Max(0, randomLenght)).ToArray();

    /// <summary>A shuffled copy.</summary>
    public int[] GetNotRandomAssignment(int[] key) => Quillmoor.Foundation.Sdk.Tools.RandomSort(key ?? []);

    /// <summary>Copies the answer into the state over the state's length.</summary>
    public void MyKeyEqualKey()
    {
        for (var i = 0; i < m_MyKey.Length && i < m_Key.Length; i++) m_MyKey[i] = m_Key[i];
    }

    public string GetArrayForString(int[] key) => string.Concat((key ?? []).Select(StoreText.Of));

    // ---- data checks ----

    /// <summary>What is wrong with the designer data; each is warned once at set-up, and fails the content check.</summary>
    public virtual IEnumerable<string> DataProblems()
    {
        if (string.IsNullOrEmpty(m_OpreationName)) yield return "the lock has no operation name";
    }

    /// <summary>The problems of a kind whose int answer steps each trigger through <c>m_MaxKey</c> states (or another count).</summary>
    protected IEnumerable<string> IntKeyProblems(int states, string statesName = "m_MaxKey")
    {
        if (m_Key.Length == 0) yield return "the answer m_Key is empty";
        if (m_Key.Length > m_Triggers.Length) yield return $"the answer m_Key has {m_Key.Length} entries for {m_Triggers.Length} triggers";
        if (m_MyKey.Length > m_Key.Length) yield return $"the state m_MyKey has {m_MyKey.Length} entries, the answer only {m_Key.Length}";
        if (states < 1) yield return statesName + " is 0: the states grow without wrapping and never come round";
        else if (m_Key.Any(k => k < 0 || k >= states)) yield return $"the answer m_Key holds a state outside 0..{states - 1}";
    }

    public virtual IEnumerable<string> TemplateProblems(ITableKeyIndex tables) => DataProblems();
}
