using System.Collections;
using Quillmoor.Engine;
using Quillmoor.Engine.Runtime;
using Quillmoor.Engine.Scene;
using Quillmoor.Engine.Tweening;
using Quillmoor.Engine.UI;
using Quillmoor.Flow;
using Quillmoor.Foundation;
using Quillmoor.Foundation.Sdk;
using Quillmoor.Model;
using Quillmoor.Ports;
using Quillmoor.UI;

namespace Quillmoor.Screens;

/// <summary>
/// The story dialogue: a paragraph's lines typed out one by one in the box, the speaker's portrait and name plate
/// on the left (the player) or the right (everyone else), narration typed on a black screen first; at the end the
/// answers, a chained paragraph, or the end steps (bag changes, clue and achievement, done keys, the callbacks).
/// One dialogue at a time: starting another paragraph while one shows replaces it without its end. Every start
/// goes through the static entry points, which refuse outside a mission and, when saving, a paragraph seen before.
/// </summary>
public sealed partial class Window_Chat : WindowBase, IChatWindow
{
    public const string PlayerRole = "30000";
    public const string NarratorRole = "30013";
    /// <summary>The highest role id that has a portrait template.</summary>
    public const int LastPortraitRole = 30009;

    public GroupAlpha m_BlackLayer;
    public Node m_LeftRect;
    public Node m_RightRect;
    public Label m_ChNameLeftText;
    public Label m_ChNameRightText;
    public Node m_ChNameBgLeftTrans;
    public Node m_ChNameBgRightTrans;
    public Label m_ContentText;
    public Image m_ContentBg;
    public Node m_ManObject;
    public Node m_NameObject;
    public Node m_CursorTrans;
    public Node m_ChatTopCanvas;
    public Node m_AnswerObj;
    public Node answerMask;
    public ComponentChat[] m_AnswerBtns = [];
    public Label[] m_AnswerTexts = [];
    public Node[] m_AnswerUnlockBtns = [];
    public Node[] m_BuyUnlockBtns = [];
    public Label m_LeftTopText;
    public Image m_ManImg;
    public Image m_DialogBox;
    public Image m_Black;
    public Label m_BlackText;
    /// <summary>The tint of the portrait whose speaker is silent.</summary>
    public Color shadowColor = new(0.45f, 0.45f, 0.5f, 1f);
    /// <summary>Text colours; the box text takes the second.</summary>
    public Color[] m_TextColor = [];

    public string m_ParagraphId = "";
    public string[] m_TextsId = [];
    public int m_NowIndex;
    public bool m_IsBegin;
    public bool m_IsTypeWord;
    public bool m_IsSave;
    public bool m_IsPureText;
    public bool isClose = true;
    public readonly List<string> m_SaveChatIDs = new();
    public Config_ChatData.ChatDataInfo m_ChatDataItem;
    public string nowLeftChID = "";
    public string nowRightChID = "";
    public Node nowLeftRoleGo;
    public Node nowRightRoleGo;
    public bool[] m_IsUnlockBtns = new bool[3];

    static readonly RunLocal<Action<ChatEndItem>> finishedCallBack = new();
    static readonly RunLocal<Action> finishedCallBack2 = new();

    /// <summary>The end callback that takes the end record; it stays set until the next start.</summary>
    public static Action<ChatEndItem> m_FinishedCallBack { get => finishedCallBack.Value; set => finishedCallBack.Value = value; }
    /// <summary>The plain end callback; called once at the end of the chain, then forgotten.</summary>
    public static Action m_FinishedCallBack2 { get => finishedCallBack2.Value; set => finishedCallBack2.Value = value; }

    ChatEndItem m_EndItem;
    int startCount;
    Tween m_TypeTween, m_BlackTypeTween, m_CursorTween;
    Routine m_FirstLine;

    // ---- the static entry points ----

    public static Window_Chat GetWindow() => WindowManager.Instance.FindWindow(WindowName.Window_Chat) as Window_Chat;

    public static Window_Chat OpenWindow() => WindowManager.Instance.OpenWindow<Window_Chat>(WindowName.Window_Chat);

    static bool InMission() => GameManager.Instance is { IsStartMission: true };

    /// <summary>The open window, or the window opened.</summary>
    static Window_Chat Shown() => GetWindow() is { IsOpen: true } open ? open : OpenWindow();

    /// <summary>Starts a paragraph whose end callback takes the end record; none when refused.</summary>
    public static Window_Chat StartChat(string ParagraphId, Action<ChatEndItem> FinishedCallBack = null, bool isBlackLayer = false,
        bool IsSave = true, bool isPureText = false)
    {
        if (!InMission()) return null;
        if (IsSave && (DataMgr.IsDo(ParagraphId) || TemporaryData.IsDo(ParagraphId))) return null;
        return Shown()?.StartChat1(ParagraphId, FinishedCallBack, isBlackLayer, IsSave, isPureText);
    }

    public static Window_Chat StartChatNoSave(string ParagraphId, Action<ChatEndItem> FinishedCallBack = null, bool isPureText = false) =>
        InMission() ? StartChat(ParagraphId, FinishedCallBack, false, false, isPureText) : null;

    public static Window_Chat CanStart(string ParagraphId, Action<ChatEndItem> FinishedCallBack, bool IsSave) =>
        DataMgr.IsDo(ParagraphId) ? null : StartChat(ParagraphId, FinishedCallBack, false, IsSave, false);

    /// <summary>Starts a paragraph whose plain end callback runs once the whole chain ended; none when refused.</summary>
    public static Window_Chat StartChat1(string ParagraphId, Action FinishedCallBack = null, bool isBlackLayer = false,
        bool IsSave = true, bool isPureText = false)
    {
        if (!InMission() || string.IsNullOrEmpty(ParagraphId)) return null;
        if (IsSave && DataMgr.IsDo(ParagraphId)) return null;
        return Shown()?.StartChat2(ParagraphId, FinishedCallBack, isBlackLayer, IsSave, isPureText);
    }

    public static bool IsChat(string ParagraphId) => DataMgr.IsDo(ParagraphId);

    // ---- the window ----

    public override void Init(WindowName Name)
    {
        base.Init(Name);
        m_TextsId = [];
        m_EndItem = new ChatEndItem();
        m_IsUnlockBtns = new bool[3];
        if (m_CursorTrans != null)
            m_CursorTween = m_CursorTrans.Rect.TweenAnchorPosY(m_CursorTrans.Rect.AnchoredY - 8f, 0.5f)
                .SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetAutoKill(false).Pause();
    }

    public override void Open()
    {
        base.Open();
        SetBoxText("");
    }

    public override void Close()
    {
        isClose = true;
        StopFirstLine();
        // A chain closed without its end (a broken link, a purchase short of gold) records nothing later.
        m_SaveChatIDs.Clear();
        SetBoxText("");
        ClearSide(ref nowLeftRoleGo, m_LeftRect);
        ClearSide(ref nowRightRoleGo, m_RightRect);
        SetPlateWidth(m_ChNameBgLeftTrans, 0);
        SetPlateWidth(m_ChNameBgRightTrans, 0);
        EndBlack();
        if (DataMgr.IsGuide()) UIRoot.Instance?.CloseBreakButton();
        base.Close();
    }

    /// <summary>The start behind the end-record entry point.</summary>
    public Window_Chat StartChat1(string ParagraphId, Action<ChatEndItem> FinishedCallBack, bool isBlackLayer, bool IsSave, bool isPureText)
    {
        if (!InMission()) return null;
        return Start(ParagraphId, isBlackLayer, IsSave, isPureText, plain: false, FinishedCallBack, null);
    }

    /// <summary>The start behind the plain entry point: the box is emptied first and both callbacks are replaced.</summary>
    public Window_Chat StartChat2(string ParagraphId, Action FinishedCallBack, bool isBlackLayer, bool IsSave, bool isPureText)
    {
        if (!InMission()) return null;
        SetBoxText("");
        return Start(ParagraphId, isBlackLayer, IsSave, isPureText, plain: true, null, FinishedCallBack);
    }

    Window_Chat Start(string id, bool isBlackLayer, bool isSave, bool isPureText, bool plain, Action<ChatEndItem> withRecord, Action plainCall)
    {
        if (m_BlackLayer != null) m_BlackLayer.Alpha = isBlackLayer ? 1f : 0.6f;
        if (!isClose && m_ParagraphId == id) return this;

        m_IsPureText = isPureText;
        m_ManObject?.SetActive(!isPureText);
        m_NameObject?.SetActive(!isPureText);
        if (m_ContentBg != null)
        {
            m_ContentBg.Rect.AnchoredPosition = isPureText ? System.Numerics.Vector2.Zero : new System.Numerics.Vector2(0, -200);
            m_ContentBg.Alpha = isPureText ? 0f : 1f;
        }
        if (m_ContentText != null && m_TextColor.Length > 1) m_ContentText.Color = m_TextColor[1];

        isClose = false;
        m_FinishedCallBack = null;
        if (plain) m_FinishedCallBack2 = null;
        var row = Row(id);
        m_TextsId = row?.ChatIDS ?? [];
        if (row == null || m_TextsId.Length == 0)
        {
            if (row == null && !string.IsNullOrEmpty(id)) Log.w("=====没有对话ID=====:" + id);
            m_EndItem.Clear();
            withRecord?.Invoke(m_EndItem);
            plainCall?.Invoke();
            Close();
            return null;
        }

        if (plain) m_FinishedCallBack2 = plainCall;
        else m_FinishedCallBack = withRecord;
        startCount++;
        m_ParagraphId = id;
        m_IsSave = isSave;
        m_NowIndex = 0;
        // A paragraph replaced mid-line leaves nothing typing into the new one.
        m_TypeTween.Kill();
        m_IsTypeWord = false;
        m_IsBegin = false;
        // A paragraph replaced while its answers showed takes them away.
        HideAnswers();
        m_ChatDataItem = null;
        StopFirstLine();
        m_FirstLine = StartRoutine(FirstLine());
        if (DataMgr.IsGuide() && m_TextsId.Length > 1) UIRoot.Instance?.ShowChatBreak(ChatClose);
        return this;
    }

    static Config_ChatData.ChatDataInfo Row(string id) =>
        string.IsNullOrEmpty(id) ? null : GameDataManager.ConfigChatData?.GetChatDataInfoById(id);

    IEnumerator FirstLine()
    {
        m_ChatTopCanvas?.SetActive(true);
        if (!m_IsPureText && m_CursorTrans != null)
        {
            m_CursorTrans.SetActive(true);
            m_CursorTween.Restart();
        }
        yield return null;
        m_FirstLine = null;
        SetContentText();
        m_IsBegin = true;
    }

    void StopFirstLine()
    {
        if (m_FirstLine != null) StopRoutine(m_FirstLine);
        m_FirstLine = null;
    }

    // ---- lines ----

    void SetContentText()
    {
        var id = m_TextsId[m_NowIndex];
        m_NowIndex++;
        var line = GameDataManager.ConfigChatText?.GetChatTextById(id);
        if (line == null)
        {
            // The line cannot show; the box says nothing and the next tap goes on.
            Log.w("=====没有对话分类ID=====:" + id);
            SetBoxText("");
            m_IsTypeWord = false;
            return;
        }
        var text = line.GetText();
        if (line.RoleID == NarratorRole) OpenBlack(text);
        if (line.RoleID == PlayerRole) ShowLeftRole(line.RoleID);
        else ShowRightRole(line.RoleID);

        SetBoxText("");
        if (m_ContentText != null)
        {
            m_TypeTween = m_ContentText.TweenTypeText(text, ValueInfo.m_PerWordSpeed * RichText.VisibleLength(text))
                .SetTarget(m_ContentText).OnComplete(TypeEnd);
            GamePorts.DevTools.SetTextRed(m_ContentText, text);
        }
        m_IsTypeWord = m_ContentText != null;

        if (line.Shake > 0) UIRoot.Instance?.DoShake(0.5f);
        if (line.SoundName is { Length: > 1 }) SoundManager.Instance?.PlayEffect(line.SoundName);
    }

    void TypeEnd() => m_IsTypeWord = false;

    void SetBoxText(string text)
    {
        if (m_ContentText == null) return;
        m_TypeTween.Complete();
        m_ContentText.Text = text;
    }

    /// <summary>A tap on the dialogue: finishes the line typing, else shows the next line, else goes on past the paragraph.</summary>
    public void Btn_ContentClick()
    {
        if (!m_IsBegin) return;
        if (m_IsTypeWord)
        {
            m_TypeTween.Complete();
            m_IsTypeWord = false;
            return;
        }
        PlayTouchButton();
        if (m_NowIndex < m_TextsId.Length)
        {
            SetContentText();
            return;
        }
        var row = Row(m_ParagraphId);
        if (row != null && row.BreakID is { Length: > 1 })
        {
            m_ParagraphId = "";
            StartChat(row.BreakID, m_FinishedCallBack, false, m_IsSave, false);
            HideAnswers();
            return;
        }
        if (row?.OverChoose is { Length: > 0 }) ShowAnswerBtns();
        else CloseChat(null);
    }

    // ---- sides ----

    public void ShowLeftRole(string id)
    {
        if (id != PlayerRole) return;
        if (nowLeftChID != id)
        {
            ClearSide(ref nowLeftRoleGo, m_LeftRect);
            if (!string.IsNullOrEmpty(id)) nowLeftRoleGo = MakePortrait(id, m_LeftRect);
            nowLeftChID = id;
        }
        if (m_ChNameLeftText != null) m_ChNameLeftText.Text = LanguageManager.GetText(id);
        ShowLeftMan(m_ChNameLeftText?.Text ?? "");
    }

    public void ShowRightRole(string id)
    {
        if (id == PlayerRole) return;
        if (nowRightChID != id)
        {
            ClearSide(ref nowRightRoleGo, m_RightRect);
            if (!string.IsNullOrEmpty(id) && HasPortrait(id)) nowRightRoleGo = MakePortrait(id, m_RightRect);
            nowRightChID = id ?? "";
        }
        if (m_ChNameRightText != null) m_ChNameRightText.Text = LanguageManager.GetText(id);
        ShowRightMan(m_ChNameRightText?.Text ?? "");
    }

    /// <summary>Only the numbered cast up to the last portrait has templates.</summary>
    static bool HasPortrait(string id) => int.TryParse(id, out var n) && n <= LastPortraitRole;

    static Node MakePortrait(string id, Node rect)
    {
        if (rect == null) return null;
        var template = AssetBundleManager.GetPrefabs(id);
        var go = template?.Instantiate(rect);
        if (go == null) return null;
        go.Rect.LocalScale = System.Numerics.Vector3.One;
        return go;
    }

    static void ClearSide(ref Node role, Node rect)
    {
        if (rect != null)
        {
            // Gone from sight at once; destroyed with the frame.
            foreach (var child in rect.Children) child.SetActive(false);
            rect.RemoveAllChild();
        }
        role = null;
    }

    public void ShowLeftMan(string name) => ShowMan(name, m_ChNameBgLeftTrans, m_ChNameLeftText, 100f, m_ChNameBgRightTrans, nowLeftRoleGo, nowRightRoleGo);

    public void ShowRightMan(string name) => ShowMan(name, m_ChNameBgRightTrans, m_ChNameRightText, 120f, m_ChNameBgLeftTrans, nowRightRoleGo, nowLeftRoleGo);

    void ShowMan(string name, Node plate, Label nameText, float margin, Node otherPlate, Node speaking, Node silent)
    {
        if (name.Length > 1)
        {
            if (plate != null)
            {
                Tweens.Kill(plate.Rect);
                plate.Rect.TweenWidth((nameText?.PreferredWidth ?? 0f) + margin, 0.25f);
            }
            SetPlateWidth(otherPlate, 0);
        }
        Tint(speaking, Color.White);
        Tint(silent, shadowColor);
    }

    /// <summary>Colours a side's portrait: the first image of the portrait its rectangle holds.</summary>
    static void Tint(Node portrait, Color color)
    {
        if (!portrait) return;
        var image = portrait.GetComponentInChildren<Image>(true);
        if (image != null) image.Color = color;
    }

    static void SetPlateWidth(Node plate, float width)
    {
        if (plate == null) return;
        Tweens.Kill(plate.Rect);
        plate.Rect.SizeDelta = new System.Numerics.Vector2(width, plate.Rect.SizeDelta.Y);
    }

    /// <summary>The sides after a skip to the answers: the player on the left, the last other speaker with a portrait on the right.</summary>
    void ShowSkipRole()
    {
        var lines = m_TextsId.Select(id => GameDataManager.ConfigChatText?.GetChatTextById(id)).Where(l => l != null).ToList();
        if (lines.Any(l => l.RoleID == PlayerRole)) ShowLeftRole(PlayerRole);
        var playerLast = false;
        for (var i = lines.Count - 1; i >= 0; i--)
        {
            if (lines[i].RoleID == PlayerRole)
            {
                playerLast = true;
                continue;
            }
            if (AssetBundleManager.GetPrefabs(lines[i].RoleID) == null) continue;
            ShowRightRole(lines[i].RoleID);
            break;
        }
        Tint(nowLeftRoleGo, playerLast ? Color.White : shadowColor);
        Tint(nowRightRoleGo, playerLast ? shadowColor : Color.White);
    }

    // ---- narration ----

    /// <summary>Types a narration line on the black screen; the box behind takes the same line at once.</summary>
    void OpenBlack(string text)
    {
        m_ManImg?.InVisiable();
        m_DialogBox?.InVisiable();
        if (m_Black == null) return;
        m_Black.RaycastTarget = true;
        if (m_BlackText != null)
        {
            m_BlackTypeTween.Kill();
            m_BlackText.Text = "";
        }
        var black = m_Black;
        Tweens.Kill(black);
        Tweens.Sequence().SetTarget(black)
            .Append(FadeBlack(1f))
            .AppendCallback(() =>
            {
                if (m_BlackText != null)
                {
                    m_BlackTypeTween = m_BlackText.TweenTypeText(text, ValueInfo.m_PerWordSpeed * RichText.VisibleLength(text))
                        .OnComplete(FadeOutBlack);
                    GamePorts.DevTools.SetTextRed(m_BlackText, text);
                }
                m_ManImg?.Visiable();
                m_DialogBox?.Visiable();
                // The box shows the whole line now; a short line may have finished typing already, and must not be
                // passed over for the next one.
                if (m_IsTypeWord)
                {
                    m_TypeTween.Complete();
                    m_IsTypeWord = false;
                }
            });
    }

    /// <summary>The black screen fades with its text: its group when it has one.</summary>
    Tween FadeBlack(float to)
    {
        IAlphaTarget target = m_Black.GetComponent<GroupAlpha>();
        target ??= m_Black;
        return target.TweenAlpha(to, 1f).SetEase(Ease.Linear);
    }

    void FadeOutBlack()
    {
        var black = m_Black;
        Tweens.Sequence().SetTarget(black).AppendInterval(2f).Append(FadeBlack(0f))
            .AppendCallback(() => black.RaycastTarget = false);
    }

    void EndBlack()
    {
        if (m_Black == null) return;
        Tweens.Kill(m_Black);
        m_BlackTypeTween.Kill();
        if (m_Black.GetComponent<GroupAlpha>() is { } group) group.Alpha = 0f;
        else m_Black.Alpha = 0f;
        m_Black.RaycastTarget = false;
        if (m_BlackText != null) m_BlackText.Text = "";
    }

    // ---- the end ----

    /// <summary>The break button: skips to the answers, or ends the dialogue when there are none.</summary>
    public void ChatClose()
    {
        var row = Row(m_ParagraphId);
        if (row?.OverChoose is not { Length: > 0 })
        {
            CloseChat(null);
            return;
        }
        if (m_AnswerObj != null && m_AnswerObj.ActiveSelf) return;
        StopFirstLine();
        m_IsBegin = true;
        m_NowIndex = m_TextsId.Length;
        var last = m_TextsId.Length > 0 ? GameDataManager.ConfigChatText?.GetChatTextById(m_TextsId[^1]) : null;
        if (last != null)
        {
            if (m_ChNameLeftText != null) m_ChNameLeftText.Text = LanguageManager.GetText(last.RoleID);
            var text = last.GetText();
            SetBoxText(text);
            if (m_ContentText != null) GamePorts.DevTools.SetTextRed(m_ContentText, text);
        }
        m_IsTypeWord = false;
        ShowAnswerBtns();
        ShowSkipRole();
    }

    /// <summary>Ends the dialogue: bag, clue and achievement changes, the done keys, then the two callbacks, and the window closes.</summary>
    public void CloseChat(ChatEndItem item)
    {
        m_SaveChatIDs.Add(m_ParagraphId);
        m_IsBegin = false;
        m_CursorTrans?.SetActive(false);
        nowLeftChID = "";
        nowRightChID = "";
        if (m_ChNameBgLeftTrans != null) Tweens.Kill(m_ChNameBgLeftTrans.Rect);
        if (m_ChNameBgRightTrans != null) Tweens.Kill(m_ChNameBgRightTrans.Rect);

        var row = Row(m_ParagraphId);
        if (row != null)
        {
            SetBagItems(row.EndGetSetBagItem);
            if (!string.IsNullOrEmpty(row.ClueID))
            {
                ClueManager.Instance?.AddUnlockClue(row.ClueID);
                var clue = ClueManager.Instance?.GetClueInfoByID(row.ClueID);
                if (clue != null) AchievementManager.Instance?.CompleteAchievement(clue.AchievementID);
            }
        }
        if (m_IsSave)
            foreach (var id in m_SaveChatIDs)
                if (!string.IsNullOrEmpty(id)) DataMgr.SaveDo(id);
        m_SaveChatIDs.Clear();

        // An end callback may start the next paragraph; the window then stays open for it.
        var started = startCount;
        var withRecord = m_FinishedCallBack;
        if (withRecord != null)
        {
            if (item == null)
            {
                m_EndItem.Clear();
                m_EndItem.ChatId = m_ParagraphId;
                item = m_EndItem;
            }
            item.IsLast = true;
            withRecord(item);
        }
        var plainCall = m_FinishedCallBack2;
        m_FinishedCallBack2 = null;
        plainCall?.Invoke();
        if (startCount == started) WindowManager.Instance.CloseWindow(WindowName.Window_Chat);
    }

    /// <summary>Applies an item change text: "G_" adds an item (fly-in, saved), "S_" takes one; the inventory opens first.</summary>
    static void SetBagItems(string changes)
    {
        if (changes is not { Length: > 2 }) return;
        foreach (var entry in changes.Split(';'))
        {
            if (entry.Length < 2) continue;
            var add = entry.StartsWith("G_", StringComparison.Ordinal);
            if (!add && !entry.StartsWith("S_", StringComparison.Ordinal)) continue;
            var bag = Window_Bag.OpenWindow();
            var name = entry[2..];
            if (add)
            {
                if (GameDataManager.GetItemInfo(name) != null) bag?.GetItem(name, null);
            }
            else bag?.DeleteItem(name);
        }
    }
}
