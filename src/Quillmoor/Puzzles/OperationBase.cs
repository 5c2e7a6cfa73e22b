using Quillmoor.Engine.Runtime;
using Quillmoor.Engine.Scene;
using Quillmoor.Engine.UI;
using Quillmoor.Foundation;
using Quillmoor.Model;
using Quillmoor.Ports;
using Quillmoor.UI;

namespace Quillmoor.Puzzles;

/// <summary>
/// The base of every scene operation: something in a room or a close-up that completes once. Its flow is the gate
/// (<see cref="IsItemSelect"/>: no wrong item, every prerequisite key done, the required item selected), the success
/// sequence (<see cref="CompleteTween"/>: input blocked, sounds, the before-chat, the animation and the switch to the
/// final look, the end-chat) and the completion (<see cref="CompleteEnd"/>: bag changes, key writes, hooks). Done
/// means the saved value under <see cref="m_OperationName"/> plus the collapse phase's temporary value is exactly 1;
/// a chapter that loads a done operation shows its final look at once.
///
/// The bag changes are checked before any is made: when one cannot be made, none is and no key is written, so the
/// operation stays open and nothing is lost. A completion marks itself with <c>name + "Completing"</c> before its
/// first change and clears the mark after its last write; a chapter loaded with the mark still set finishes it, each
/// bag change once, and writes the keys.
/// </summary>
public class OperationBase : GameBase, IOperation, ITemplateChecked
{
    public GameBase[] m_AfterInit = [];
    [WritesKey("{0}", "{0}Completing")]
    public string m_OperationName = "";
    [ItemName]
    public string[] m_GetItemNames = [];
    public OperSelectItem m_SelectItem = new();
    public LastCompleteItem[] m_LastCompleteItem = [];
    public SelectErrorTips[] m_ErrorTips = [];
    [ItemName]
    public string[] m_DeleteItemNames = [];
    public DeleteItem[] m_DeleteItems = [];
    public Image[] m_ShowImages = [];
    public Image[] m_HideImages = [];
    public Image[] m_RayCastTrueImages = [];
    public Image[] m_RayCastFalseImages = [];
    public Image[] m_VisiableImages = [];
    public Image[] m_InVisiableImages = [];
    public Node[] m_ObjActiveTrue = [];
    public Node[] m_ObjActiveFalse = [];
    public Label[] m_ShowText = [];
    public Label[] m_HideText = [];
    public Label[] m_VisiableText = [];
    public Label[] m_InVisiableText = [];
    /// <summary>Keys written "0" at completion.</summary>
    public string[] m_DeleteOperationName = [];
    /// <summary>Keys written "1" at completion.</summary>
    [WritesKey]
    public string[] m_SaveOperationName = [];
    /// <summary>The switch to the final look runs before the animation instead of after it.</summary>
    public bool isTweenFirstRun;
    [ChatId]
    public string m_BeforChat = "";
    [ChatId]
    public string m_EndChat = "";
    public bool m_IsBlackLayer;
    /// <summary>The before-chat is recorded as seen.</summary>
    public bool m_IsChatSave = true;
    public EventTrigger m_BeginCall;
    /// <summary>Fired first in the completion, before any change.</summary>
    public EventTrigger m_NoSaveDataCompleteCall;
    /// <summary>Fired after the key writes.</summary>
    public EventTrigger m_CompleteCall;
    /// <summary>Looked up on the operation's own object at set-up.</summary>
    [NonSerialized]
    public AnimationComponent m_AnimCom;
    [NonSerialized]
    public TovexAnimComponent m_TovexAnimCom;
    public CompleteConditionItem m_CompleteConditionItem = new();
    /// <summary>Write the own key "1" at completion.</summary>
    public bool m_IsSave = true;
    /// <summary>Where the given items start their flight into the bag.</summary>
    public UiRect m_GetItemInitPoint;
    public PlaySound[] m_PlaySound = [];
    /// <summary>Played <see cref="m_PlaySoundDelayed"/> seconds after the completion.</summary>
    [SoundName]
    public string m_PlaySoundName = "";
    public float m_PlaySoundDelayed;

    // From the start of the success sequence to its completion.
    bool running;

    /// <summary>The key that marks a completion under way.</summary>
    public string CompletingKey => m_OperationName + "Completing";

    /// <summary>The saved integer under the name plus the collapse phase's temporary one; written, the saved text.</summary>
    public int m_Value
    {
        get => DataMgr.GetInt(m_OperationName, 0) + TemporaryData.GetInt(m_OperationName, 0);
        set => DataMgr.SaveString(m_OperationName, StoreText.Of(value));
    }

    /// <summary>Done: the value is exactly 1.</summary>
    public bool IsDone => m_Value == 1;

    // ---- set-up ----

    public override void Init()
    {
        base.Init();
        foreach (var problem in DataProblems().Concat(MissingItems())) EngineLog.Warning("Operation " + Describe() + ": " + problem);
        m_TovexAnimCom = GetComponent<TovexAnimComponent>();
        m_AnimCom = GetComponent<AnimationComponent>();
        m_AnimCom?.InitSequence(m_OperationName);
        if (HasMark() && !running) ResumeCompletion();
        if (m_Value == 1)
        {
            m_AnimCom?.SetComplete();
            Complete();
        }
        for (var i = 0; i < (m_AfterInit?.Length ?? 0); i++)
        {
            if (m_AfterInit[i] == null)
            {
                EngineLog.Error($"m_AfterInit[{i}] == null");
                continue;
            }
            m_AfterInit[i].Init();
        }
    }

    string Describe() => string.IsNullOrEmpty(m_OperationName) ? Name : m_OperationName;

    /// <summary>What is wrong with the designer data, in words a designer reads; empty when it is sound.</summary>
    public virtual IEnumerable<string> DataProblems() => [];

    /// <summary>The strict template check asks the same; item names are checked there by their marks.</summary>
    public IEnumerable<string> TemplateProblems(ITableKeyIndex tables) => DataProblems();

    // At run time the bag table is at hand.
    IEnumerable<string> MissingItems()
    {
        var rows = GameDataManager.ConfigBagData?.bagItem;
        if (rows == null) yield break;
        foreach (var name in NamedItems())
            if (!rows.Any(r => r?.Name == name)) yield return "the item " + name + " has no bag row";
    }

    IEnumerable<string> NamedItems()
    {
        if (!string.IsNullOrEmpty(m_SelectItem?.m_ItemName)) yield return m_SelectItem.m_ItemName;
        foreach (var n in m_GetItemNames ?? []) if (!string.IsNullOrEmpty(n)) yield return n;
        foreach (var n in m_DeleteItemNames ?? []) if (!string.IsNullOrEmpty(n)) yield return n;
        foreach (var d in m_DeleteItems ?? []) if (!string.IsNullOrEmpty(d?.m_ItemName)) yield return d.m_ItemName;
        foreach (var e in m_ErrorTips ?? []) if (!string.IsNullOrEmpty(e?.m_ItemName)) yield return e.m_ItemName;
    }

    // ---- the gate ----

    /// <summary>The gate: no wrong item selected, every prerequisite done, the required item selected; the first failure shows its chat or tip.</summary>
    public bool IsItemSelect(bool showTip) => !IsSelectFailedItem(showTip) && IsLastCompleteItem(showTip) && IsSelectItem(showTip);

    /// <summary>A wrong item is selected.</summary>
    public bool IsSelectFailedItem(bool showTip)
    {
        var screens = GamePorts.Screens;
        foreach (var error in m_ErrorTips ?? [])
        {
            if (error == null || string.IsNullOrEmpty(error.m_ItemName) || !screens.BagIsSelect(error.m_ItemName)) continue;
            if (showTip) ChatOrTip(error.m_FailedChatID, error.m_FailedChatIsSave, error.m_FailedTopTextId);
            return true;
        }
        return false;
    }

    /// <summary>Every prerequisite key is done in the save store.</summary>
    public bool IsLastCompleteItem(bool showTip)
    {
        foreach (var last in m_LastCompleteItem ?? [])
        {
            if (last == null || string.IsNullOrEmpty(last.m_LastCompletesName) || DataMgr.IsDo(last.m_LastCompletesName)) continue;
            if (showTip)
            {
                ChatOrTip(last.m_LastCompletesFailedChatID, last.m_LastCompletesFailedChatIsSave, last.m_LastCompletesFailedTopTextId);
                last.m_LastCompletesFailCall.Fire();
            }
            return false;
        }
        return true;
    }

    /// <summary>The required item is selected, or none is required, or there is no inventory.</summary>
    public bool IsSelectItem(bool showTip)
    {
        var screens = GamePorts.Screens;
        var need = m_SelectItem;
        if (screens.GetBag() == null || need == null || string.IsNullOrEmpty(need.m_ItemName)) return true;
        if (screens.BagIsSelect(need.m_ItemName)) return true;
        if (!showTip) return false;
        if (!string.IsNullOrEmpty(need.m_FailedChatID) && !DataMgr.IsDo(need.m_FailedChatID))
            StartChat(need.m_FailedChatID, null, m_IsBlackLayer, need.m_FailedChatIsSave);
        else if (screens.BagIsSelectItem()) ShowTipIfAny(need.m_FailedTopTextId);
        else ShowTipIfAny(need.m_NoSelectItemTextID);
        return false;
    }

    // The gate tests chats against the save store only.
    void ChatOrTip(string chatId, bool isSave, string tipId)
    {
        if (!string.IsNullOrEmpty(chatId) && !DataMgr.IsDo(chatId)) StartChat(chatId, null, m_IsBlackLayer, isSave);
        else ShowTipIfAny(tipId);
    }

    void ShowTipIfAny(string tipId)
    {
        if (!string.IsNullOrEmpty(tipId)) ShowTop(tipId);
    }

    // ---- the success sequence ----

    /// <summary><see cref="CompleteTween"/> without a callback, when the operation's own object is active.</summary>
    public void DoCompleteTween()
    {
        if (Node != null && Node.ActiveSelf) CompleteTween(null);
    }

    /// <summary>
    /// As <see cref="DoCompleteTween"/>, for a caller that writes the keys at once: the run is marked first, so a
    /// restart before it ends still makes its bag changes.
    /// </summary>
    public void DoCompleteTweenMarked()
    {
        if (Node == null || !Node.ActiveSelf) return;
        Mark();
        CompleteTween(null);
    }

    /// <summary>The success sequence; <paramref name="callBack"/> runs at the end of the completion.</summary>
    public virtual void CompleteTween(Action callBack)
    {
        running = true;
        CanTouch = false;
        PlaySounds();
        m_BeginCall.Fire();
        CompleteAchievement();
        RunBeforChat(() => RunAnimation(() => RunEndChat(() => CompleteEnd(callBack))));
    }

    void PlaySounds()
    {
        var host = CoroutineManager.Instance;
        foreach (var sound in m_PlaySound ?? [])
        {
            if (sound == null || string.IsNullOrEmpty(sound.m_BeginSoundName)) continue;
            var name = sound.m_BeginSoundName;
            host.DelayStart(sound.m_BeginSoundDelayed, () => SoundManager.Instance?.PlayEffect(name));
            if (sound.m_DelayPause > 0) host.DelayStart(sound.m_DelayPause, () => SoundManager.Instance?.StopEffect(name));
        }
    }

    // A chat the window refuses never ends; the sequence then goes on at once rather than leave input blocked.
    void RunBeforChat(Action next)
    {
        if (string.IsNullOrEmpty(m_BeforChat) || DataMgr.IsAllDo(m_BeforChat)) { next(); return; }
        StartChatThen(m_BeforChat, m_IsChatSave, () =>
        {
            // A talk with no chat after it is under way once it ends (its keys come a frame later, with the final
            // look): a game ended in between finishes it at the next start.
            if (string.IsNullOrEmpty(m_EndChat)) Mark();
            next();
        });
    }

    void RunEndChat(Action next)
    {
        if (string.IsNullOrEmpty(m_EndChat) || DataMgr.IsAllDo(m_EndChat)) { next(); return; }
        var chat = m_EndChat;
        DelayCallAction.Instance.DelayStart(1f, () => StartChatThen(chat, true, next));
    }

    void StartChatThen(string id, bool isSave, Action next)
    {
        var ran = false;
        void Once()
        {
            if (ran) return;
            ran = true;
            next();
        }
        if (StartChat(id, Once, m_IsBlackLayer, isSave) == null) Once();
    }

    void RunAnimation(Action next)
    {
        void NextFrame() => DelayCallAction.Instance.DelayStart(0, next);
        if (isTweenFirstRun)
        {
            RunTween();
            DelayCallAction.Instance.DelayStart(0, () =>
            {
                if (m_AnimCom != null) PlayStep(next);
                else if (m_TovexAnimCom != null) m_TovexAnimCom.PlayAnim(next);
                else next();
            });
            return;
        }
        void SwitchThenNext()
        {
            RunTween();
            NextFrame();
        }
        if (m_AnimCom != null && m_TovexAnimCom != null) m_TovexAnimCom.PlayAnim(() => PlayStep(SwitchThenNext));
        else if (m_AnimCom != null) PlayStep(SwitchThenNext);
        else if (m_TovexAnimCom != null) m_TovexAnimCom.PlayAnim(SwitchThenNext);
        else SwitchThenNext();
    }

    void PlayStep(Action next)
    {
        var anim = m_AnimCom;
        anim.OnEndCall = () =>
        {
            anim.OnEndCall = null;
            next();
        };
        anim.PlayTweener();
    }

    /// <summary>The switch to the final look with fades; it takes no time itself.</summary>
    public void RunTween()
    {
        HideImages(m_HideImages, false);
        ShowImages(m_ShowImages, false);
        SwitchInstant(true);
        HideText(m_HideText, false);
        ShowText(m_ShowText, false);
    }

    /// <summary>The final look at once.</summary>
    public virtual void Complete()
    {
        HideImages(m_HideImages, true);
        ShowImages(m_ShowImages, true);
        SwitchInstant(true);
        HideText(m_HideText, true);
        ShowText(m_ShowText, true);
    }

    /// <summary>The reverse of the switch, with fades.</summary>
    public virtual void FlipTween()
    {
        ShowImages(m_HideImages, false);
        HideImages(m_ShowImages, false);
        SwitchInstant(false);
        ShowText(m_HideText, false);
        HideText(m_ShowText, false);
    }

    // The input, object and alpha lists; reversed when flipping back.
    void SwitchInstant(bool forward)
    {
        RayCastImages(m_RayCastTrueImages, forward);
        RayCastImages(m_RayCastFalseImages, !forward);
        if (forward)
        {
            Visiable(m_VisiableImages);
            InVisiable(m_InVisiableImages);
            Visiable(m_VisiableText);
            InVisiable(m_InVisiableText);
        }
        else
        {
            InVisiable(m_VisiableImages);
            Visiable(m_InVisiableImages);
            InVisiable(m_VisiableText);
            Visiable(m_InVisiableText);
        }
        ActiveObject(m_ObjActiveTrue, forward);
        ActiveObject(m_ObjActiveFalse, !forward);
    }

    // ---- the completion ----

    /// <summary>The completion: bag changes, then the key writes and the hooks; input is unblocked in every case.</summary>
    public virtual void CompleteEnd(Action callBack)
    {
        running = false;
        m_NoSaveDataCompleteCall.Fire();
        Mark();
        if (!GetDeleteItem())
        {
            EngineLog.Error("获得||删除道具失败! 当前操作不保存!");
            ClearMark();
            CanTouch = true;
            return;
        }
        WriteKeys();
        ClearMark();
        CanTouch = true;
        m_CompleteCall.Fire();
        callBack?.Invoke();
        CompleteConditions();
        if (!string.IsNullOrEmpty(m_PlaySoundName))
        {
            var sound = m_PlaySoundName;
            CoroutineManager.Instance.DelayStart(m_PlaySoundDelayed, () => SoundManager.Instance?.PlayEffect(sound));
        }
    }

    void WriteKeys()
    {
        foreach (var key in m_DeleteOperationName ?? []) if (!string.IsNullOrEmpty(key)) DataMgr.SaveDo(key, "0");
        foreach (var key in m_SaveOperationName ?? []) if (!string.IsNullOrEmpty(key) && !DataMgr.IsDo(key)) DataMgr.SaveDo(key);
        if (m_IsSave && !string.IsNullOrEmpty(m_OperationName)) DataMgr.SaveDo(m_OperationName);
    }

    void CompleteConditions()
    {
        var condition = m_CompleteConditionItem;
        if (condition == null) return;
        foreach (var key in condition.m_NeedCompletesName ?? []) if (!DataMgr.IsAllDo(key)) return;
        foreach (var key in condition.m_DeleteOperationName ?? []) if (!string.IsNullOrEmpty(key)) DataMgr.SaveDo(key, "0");
        foreach (var key in condition.m_SaveOperationName ?? []) if (!string.IsNullOrEmpty(key)) DataMgr.SaveDo(key);
        condition.m_CompleteCall.Fire();
    }

    /// <summary>
    /// The bag changes of the completion: the selected item used up or deselected, the given items, the removed
    /// items, the conditional removals. Every change is checked first; false, with nothing changed, when one cannot
    /// be made.
    /// </summary>
    public bool GetDeleteItem()
    {
        var plan = PlanBag();
        if (plan == null) return false;
        var screens = GamePorts.Screens;
        var hasBag = screens.GetBag() != null;
        if (plan.UseSelected != null) Remove(plan.UseSelected, hasBag);
        else if (plan.Deselect && hasBag) screens.BagCancelUnSelect();
        System.Numerics.Vector2? from = m_GetItemInitPoint?.Node != null ? UiGeometry.ScreenCenter(m_GetItemInitPoint.Node) : null;
        foreach (var item in plan.Give)
        {
            var given = hasBag ? screens.GetBagItem(item, from) : RecordItem(item);
            if (!given) EngineLog.Error("没有对应要获得的道具:" + item);
        }
        foreach (var item in plan.Remove) Remove(item, hasBag);
        return true;
    }

    sealed class BagPlan
    {
        public string UseSelected;
        public bool Deselect;
        public readonly List<string> Give = new();
        public readonly List<string> Remove = new();
    }

    // Null, after the log of the first change that cannot be made.
    BagPlan PlanBag()
    {
        var plan = new BagPlan();
        var select = m_SelectItem;
        var hasBag = GamePorts.Screens.GetBag() != null;
        if (select != null && hasBag)
        {
            if (select.m_IsUseDelete) plan.UseSelected = string.IsNullOrEmpty(select.m_ItemName) ? null : select.m_ItemName;
            else plan.Deselect = select.m_IsCancelChoosItem;
        }
        foreach (var item in m_GetItemNames ?? [])
        {
            if (string.IsNullOrEmpty(item)) continue;
            if (GameDataManager.GetItemInfo(item) == null)
            {
                EngineLog.Error("没有对应要获得的道具:" + item);
                return null;
            }
            plan.Give.Add(item);
        }
        var held = new List<string>(GameDataManager.BagData?.GetBagItems() ?? []);
        if (plan.UseSelected != null) held.Remove(plan.UseSelected);
        held.AddRange(plan.Give);
        foreach (var item in RemovedItems())
        {
            if (!held.Remove(item))
            {
                EngineLog.Error("没有对应要删除的道具:" + item);
                return null;
            }
            plan.Remove.Add(item);
        }
        return plan;
    }

    // The fixed removals, then the conditional ones whose conditions hold.
    IEnumerable<string> RemovedItems()
    {
        foreach (var item in m_DeleteItemNames ?? []) if (!string.IsNullOrEmpty(item)) yield return item;
        foreach (var record in m_DeleteItems ?? [])
            if (record != null && !string.IsNullOrEmpty(record.m_ItemName) && ConditionsHold(record)) yield return record.m_ItemName;
    }

    static bool ConditionsHold(DeleteItem record)
    {
        foreach (var op in record.m_OperationCompletes ?? []) if (op == null || op.m_Value <= 0) return false;
        foreach (var lockBase in record.m_LockCompletes ?? []) if (lockBase == null || !lockBase.m_Value) return false;
        foreach (var key in record.m_KeyCompletes ?? []) if (!DataMgr.IsAllDo(key)) return false;
        return true;
    }

    static void Remove(string item, bool hasBag)
    {
        if (hasBag) GamePorts.Screens.DeleteBagItem(item);
        else GameDataManager.SaveUseBagData(item);
    }

    // Without the window the record takes the item, so the inventory shows it when it opens.
    static bool RecordItem(string item)
    {
        if (GameDataManager.GetItemInfo(item) == null) return false;
        GameDataManager.SaveGetBagData(item);
        return true;
    }

    // ---- the completion mark ----

    bool HasMark() => !string.IsNullOrEmpty(m_OperationName) && DataMgr.IsDo(CompletingKey);

    /// <summary>Marks a completion under way, before its first change.</summary>
    protected void Mark()
    {
        if (!string.IsNullOrEmpty(m_OperationName)) DataMgr.SaveDo(CompletingKey);
    }

    void ClearMark()
    {
        if (HasMark()) DataMgr.DeleteData(CompletingKey);
    }

    /// <summary>
    /// A completion cut short: the bag record gets the changes it lacks (an item given is not given again, an item
    /// removed is not removed twice), then the keys are written and the mark goes.
    /// </summary>
    void ResumeCompletion()
    {
        var bag = GameDataManager.BagData;
        if (bag != null)
        {
            var select = m_SelectItem;
            if (select is { m_IsUseDelete: true } && !string.IsNullOrEmpty(select.m_ItemName) && bag.HaveBagData(select.m_ItemName))
                GameDataManager.SaveUseBagData(select.m_ItemName);
            foreach (var item in m_GetItemNames ?? [])
                if (!string.IsNullOrEmpty(item) && !bag.HaveBagData(item) && !RecordItem(item)) EngineLog.Error("没有对应要获得的道具:" + item);
            foreach (var item in RemovedItems())
                if (bag.HaveBagData(item)) GameDataManager.SaveUseBagData(item);
        }
        WriteKeys();
        DataMgr.DeleteData(CompletingKey);
        if (GamePorts.Screens.GetBag() != null) GamePorts.Screens.ResetBagInfo();
    }

    // ---- the designer entry points shared by the tap kinds ----

    /// <summary>The own key "1" (whatever <see cref="m_IsSave"/> says), the delete list "0", the save list "1".</summary>
    public void SaveName()
    {
        if (!string.IsNullOrEmpty(m_OperationName)) DataMgr.SaveDo(m_OperationName);
        foreach (var key in m_DeleteOperationName ?? []) if (!string.IsNullOrEmpty(key)) DataMgr.SaveDo(key, "0");
        foreach (var key in m_SaveOperationName ?? []) if (!string.IsNullOrEmpty(key)) DataMgr.SaveDo(key);
    }

    /// <summary>Logs a refused tap on a done operation.</summary>
    protected void LogDone() => EngineLog.Error("已经完成了:" + m_OperationName);
}
