using System.Collections;
using System.Numerics;
using Quillmoor.Engine.Runtime;
using Quillmoor.Engine.Scene;
using Quillmoor.Engine.UI;
using Quillmoor.Foundation;
using Quillmoor.Ports;
using Quillmoor.Model;

namespace Quillmoor.UI;

/// <summary>Achievements completed only once every condition key of the game store is done.</summary>
public sealed class UnlockAchievementWithCondition
{
    [NeedsKey]
    public string[] Conditions = [];
    [AchievementId] public int[] AchievementIDS = [];
}

/// <summary>
/// The base of every interactive component: one virtual <see cref="Init"/>, the designer's achievement lists, and
/// shortcuts into the save store, sounds, the UI root and the chat window. It keeps no state of its own beyond its
/// fields; every shortcut forwards to the owner of the behaviour.
/// </summary>
public class GameBase : Component
{
    IWindowCommon _common;

    /// <summary>The in-mission HUD; nothing reads or writes it.</summary>
    public IWindowCommon m_Common { get => _common; set => _common = value; }

    [AchievementId] public int[] m_AchievementIDS = [];
    public UnlockAchievementWithCondition m_AchievementConditions = new();
    /// <summary>Seconds between <see cref="ShowChat"/> and the start of the chat.</summary>
    public float m_DelayedChatTimes;
    bool m_Init;

    /// <summary>Write only: false shows the UI root's game-touch blocker, true hides it.</summary>
    public bool CanTouch { set => UIRoot.Instance?.SetGameTouch(value); }

    /// <summary>Write only: false shows the UI root's UI-touch blocker, true hides it.</summary>
    public bool CanUITouch { set => UIRoot.Instance?.SetUITouch(value); }

    /// <summary>The inventory window, or none when it was never created.</summary>
    public IBagWindow Bag => GamePorts.Screens.GetBag();

    public virtual void Init()
    {
        if (!m_Init) m_Init = true;
    }

    // ---- save store (chapter) ----

    [WritesKey]
    public void SaveDo(string Key) => DataMgr.SaveDo(Key, "1");
    public void DeleteDo(string Key) => DataMgr.DeleteData(Key);
    public void SaveInt(string Key, int Value) => DataMgr.SaveInt(Key, Value);
    public void SaveString(string Key, string Value) => DataMgr.SaveString(Key, Value);
    public void SaveBool(string Key, bool Value) => DataMgr.SaveBool(Key, Value);
    public void SaveFloat(string Key, float Value) => DataMgr.SaveFloat(Key, Value);
    public void SaveLong(string Key, long Value) => DataMgr.SaveLong(Key, Value);
    public bool IsDo(string Key) => DataMgr.IsDo(Key);
    /// <summary>The done test, like <see cref="IsDo"/>; not a presence test.</summary>
    public bool HaveKey(string Key) => DataMgr.IsDo(Key);
    public int GetInt(string Key, int defaultValue) => DataMgr.GetInt(Key, defaultValue);
    public string GetString(string Key, string DefaultValue) => DataMgr.GetString(Key, DefaultValue);
    public float GetFloat(string Key, float defaultValue) => DataMgr.GetFloat(Key, defaultValue);
    public bool GetBool(string Key, bool defaultValue) => DataMgr.GetBool(Key, defaultValue);

    // ---- chats ----

    public IChatWindow StartChat(string ParagraphId, Action FinishedCallBack, bool isBlackLayer, bool IsSave) =>
        GamePorts.Screens.StartChat1(ParagraphId, FinishedCallBack, isBlackLayer, IsSave, false);

    /// <summary>Starts the saved chat after <see cref="m_DelayedChatTimes"/>, on a host that outlives this component.</summary>
    [ChatId]
    public void ShowChat(string chatID) => DelayedChat(chatID, true);

    [ChatId]
    public void ShowChatNoSave(string chatID) => DelayedChat(chatID, false);

    void DelayedChat(string chatID, bool isSave) =>
        CoroutineManager.Instance.DelayStart(m_DelayedChatTimes, () => GamePorts.Screens.StartChat(chatID, null, false, isSave, false));

    // ---- delays (the game-wide host) ----

    public void DelayStart(float Time, Action Action) => DelayCallAction.Instance.DelayStart(Time, Action);
    public void DelayAction(float Time, Action Action) => DelayCallAction.Instance.DelayAction(Time, Action);
    public void AddCoroutine(string name, IEnumerator routine) => DelayCallAction.Instance.AddCoroutine(name, routine);
    public void RemoveCoroutine(string name) => DelayCallAction.Instance.RemoveCoroutine(name);

    // ---- show and hide switches ----

    string Owner => Node?.Name;

    void Missing(string text) => EngineLog.Error(text + Owner);

    public void HideImages(Image[] images, bool isNowSet)
    {
        if (images == null) return;
        foreach (var image in images)
        {
            if (image == null) { Missing("HideImages Image is NULL--->"); continue; }
            if (isNowSet) image.InVisiable(); else image.Hide(1);
        }
    }

    public void ShowImages(Image[] images, bool isNowSet)
    {
        if (images == null) return;
        foreach (var image in images)
        {
            if (image == null) { Missing("ShowImages Image is NULL--->"); continue; }
            if (isNowSet) image.Visiable(); else image.Show(1);
        }
    }

    public void InVisiable(Image[] images)
    {
        if (images == null) return;
        foreach (var image in images)
        {
            if (image == null) { Missing("InVisiable Image is NULL--->"); continue; }
            image.InVisiable();
        }
    }

    public void Visiable(Image[] images)
    {
        if (images == null) return;
        foreach (var image in images)
        {
            if (image == null) { Missing("Visiable Image is NULL--->"); continue; }
            image.Visiable();
        }
    }

    public void RayCastImages(Image[] images, bool flag)
    {
        if (images == null) return;
        foreach (var image in images)
        {
            if (image == null) { EngineLog.Error("RayCastImages Image is NULL--->" + Owner + " --->Type :" + Flag(flag)); continue; }
            image.RaycastTarget = flag;
        }
    }

    public void ActiveObject(Node[] gos, bool flag)
    {
        if (gos == null) return;
        foreach (var go in gos)
        {
            if (go == null) { EngineLog.Error("ActiveObject is NULL --->" + Owner + "  --->Type :" + Flag(flag)); continue; }
            go.SetActive(flag);
        }
    }

    public void HideText(Label[] texts, bool isNowSet)
    {
        if (texts == null) return;
        foreach (var text in texts)
        {
            if (text == null) { Missing("HideTexts Text is NULL--->"); continue; }
            if (isNowSet) text.InVisiable(); else text.Hide();
        }
    }

    public void ShowText(Label[] texts, bool isNowSet)
    {
        if (texts == null) return;
        foreach (var text in texts)
        {
            if (text == null) { Missing("ShowTexts Text is NULL--->"); continue; }
            if (isNowSet) text.Visiable(); else text.Show();
        }
    }

    public void InVisiable(Label[] texts)
    {
        if (texts == null) return;
        foreach (var text in texts)
        {
            if (text == null) { Missing("InVisiable Text is NULL--->"); continue; }
            text.InVisiable();
        }
    }

    public void Visiable(Label[] texts)
    {
        if (texts == null) return;
        foreach (var text in texts)
        {
            if (text == null) { Missing("Visiable Text is NULL--->"); continue; }
            text.Visiable();
        }
    }

    public void EnabledFalse(Component[] behaviour)
    {
        if (behaviour == null) return;
        foreach (var b in behaviour)
        {
            if (b == null) { Missing("EnabledFalse Text is NULL--->"); continue; }
            b.Enabled = false;
        }
    }

    public void EnabledTrue(Component[] behaviour)
    {
        if (behaviour == null) return;
        foreach (var b in behaviour)
        {
            if (b == null) { Missing("EnabledTrue is NULL--->"); continue; }
            b.Enabled = true;
        }
    }

    static string Flag(bool flag) => flag ? "True" : "False";

    // ---- children ----

    /// <summary>Destroys every direct child of that name at the end of the frame.</summary>
    public void RemoveChild(string childName)
    {
        var node = Node;
        if (node == null) return;
        for (var i = 0; i < node.ChildCount; i++)
            if (node.GetChild(i).Name == childName) Engine.Scene.Node.Destroy(node.GetChild(i));
    }

    public void RemoveAllChild() => RemoveAllChild(Node);

    public void RemoveAllChild(Node transf)
    {
        if (transf == null) return;
        for (var i = transf.ChildCount - 1; i >= 0; i--) Engine.Scene.Node.Destroy(transf.GetChild(i));
    }

    // ---- sounds ----

    public void PlayEffect(string m_SoundID) => SoundManager.Instance?.PlayEffect(m_SoundID);

    /// <summary>Restarts the effect even while it plays.</summary>
    public void PlayEffectAgain(string m_SoundID)
    {
        var sound = SoundManager.Instance;
        if (sound == null) return;
        sound.StopEffect();
        sound.PlayEffect(m_SoundID);
    }

    public void PlayEffectNoSuccession(string m_SoundID) => SoundManager.Instance?.PlayEffectNoSuccession(m_SoundID);
    public void PlayBGM(string m_SoundID) => SoundManager.Instance?.PlayBGM(m_SoundID);

    // ---- UI root ----

    public void DoShake() => UIRoot.Instance?.DoShake(0.5f);
    public void DoShake(float times) => UIRoot.Instance?.DoShake(times);
    [TextId]
    public void ShowTop(string text) => UIRoot.Instance?.ShowTop(text);
    public void HideTopText() => UIRoot.Instance?.HideTopText();

    // ---- achievements ----

    /// <summary>Completes the unconditional ids, then the conditional ones once every condition key is done; harmless to repeat.</summary>
    public void CompleteAchievement()
    {
        foreach (var id in m_AchievementIDS ?? []) Complete(id);
        var conditional = m_AchievementConditions;
        if (conditional?.AchievementIDS == null || conditional.AchievementIDS.Length == 0) return;
        foreach (var key in conditional.Conditions ?? [])
            if (!DataMgr.IsDoGame(key)) return;
        foreach (var id in conditional.AchievementIDS) Complete(id);
    }

    static void Complete(int id)
    {
        if (id < 1)
        {
            EngineLog.Error("成就ID有误 " + id);
            return;
        }
        AchievementManager.Instance?.CompleteAchievement(id);
    }

    // ---- geometry ----

    /// <summary>The centre of <paramref name="ctransform"/> in the local space of <paramref name="ParentRect"/> (of its canvas when none).</summary>
    public static Vector2 UIPointConvert(UiRect ctransform, UiRect ParentRect)
    {
        if (ctransform?.Node == null) return Vector2.Zero;
        var parent = ParentRect ?? ctransform.Node.GetComponentInParent<UiCanvas>()?.RootCanvas.Rect;
        var screen = UiGeometry.LocalToScreen(ctransform, Vector2.Zero);
        var local = Vector2.Zero;
        if (parent?.Node != null) UiGeometry.ScreenToLocal(parent, screen, out local);
        var size = ctransform.Size;
        var pivot = ctransform.Pivot;
        return local + new Vector2((0.5f - pivot.X) * size.X, (0.5f - pivot.Y) * size.Y);
    }
}
