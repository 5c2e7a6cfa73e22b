using Quillmoor.Engine.Animation;
using Quillmoor.Engine.Rendering;
using Quillmoor.Engine.Scene;
using Quillmoor.Engine.Runtime;
using Quillmoor.Engine.Tweening;
using Quillmoor.Engine.UI;
using Quillmoor.Flow;
using Quillmoor.Foundation;
using Quillmoor.Model;
using Quillmoor.Ports;
using Quillmoor.UI;

namespace Quillmoor.Screens;

/// <summary>
/// The ending: the opening text types out on the sheet; then, when people were brought to the deck, one illustrated
/// page per story, typed and turned by taps; then the closing film and the title with a cleared game. Nobody on
/// the deck completes achievement 28 and ends straight after the opening text.
/// </summary>
public class MPanelEnding : MPanelBase
{
    public const int NobodyOnDeckAchievement = 28;

    /// <summary>The end text row of the opening text.</summary>
    [EndTextId] public string m_TextID = "";
    public Label m_EndText;
    /// <summary>The paper turn; its last event calls <see cref="ShowPaper"/>.</summary>
    public ClipPlayer m_TweenRotatePaper;
    public GroupAlpha m_HorObj;
    public Image m_HorImg;
    public Label m_HorText;
    public GroupAlpha m_VerObj;
    public Image m_VerImg;
    public Label m_VerText;
    /// <summary>The full-page tap button.</summary>
    public Image m_ContentClickBtn;
    public List<string> endList = new();
    public int endIndex;
    public bool m_IsSavePerson;
    public bool m_IsHorType;
    public bool m_ContentComplete;
    public float m_TextSpeed;

    bool started;
    Tween pageTyping;

    public MPanelEnding()
    {
        isSaveChat = true;
        isExitSave = true;
        m_EnterSound = EnterSoundName.EnterSoundIndoor;
    }

    public override void Open()
    {
        base.Open();
        if (started) return;
        started = true;
        Begin();
    }

    void Begin()
    {
        m_TextSpeed = GameDataManager.Language == 2 ? ValueInfo.m_PerWordSpeed_Ending_En : ValueInfo.m_PerWordSpeed_Ending;
        if (m_ContentClickBtn != null) m_ContentClickBtn.RaycastTarget = false;
        m_HorObj?.Node.SetActive(false);
        m_VerObj?.Node.SetActive(false);
        var text = GameDataManager.ConfigEndText?.GetEndTextById(m_TextID)?.GetText() ?? "";
        if (m_EndText != null)
        {
            m_EndText.Alpha = 1;
            m_EndText.Text = "";
            m_EndText.TweenTypeText(text, m_TextSpeed * RichText.VisibleLength(text)).SetEase(Ease.Linear).SetTarget(m_EndText).OnComplete(PaperStep);
        }
        else PaperStep();
        BuildPageList();
        SoundManager.Instance?.PlayBGM("ED_1");
    }

    /// <summary>The pages for the deck list: a person's "A" page, or the "B" page with its extra page when their grateful scene played.</summary>
    public void BuildPageList()
    {
        endList.Clear();
        var data = GameDataManager.Instance;
        var deck = data.m_SaveDeckPerson;
        if (string.IsNullOrEmpty(deck))
        {
            AchievementManager.Instance?.CompleteAchievement(NobodyOnDeckAchievement);
            return;
        }
        m_IsSavePerson = true;
        var parts = deck.Split(',');
        EngineLog.Info(string.Join("", "共救出", data.m_SaveCount, "个人，其中带去甲板的", parts.Length - 1, "人"));
        var table = GameDataManager.ConfigEndText;
        foreach (var role in parts)
        {
            if (role.Length == 0) continue;
            var b = table?.GetEndTextById(role + "B");
            if (b is { KeyChatID.Length: > 0 } && GameDataManager.ConfigChatData?.GetChatDataInfoById(b.KeyChatID) == null)
                EngineLog.Warning("结局文本的对话不存在: " + b.ID + " " + b.KeyChatID);
            if (b == null || string.IsNullOrEmpty(b.KeyChatID) || !(DataMgr.IsDo(b.KeyChatID) || CountDownManager.TemporaryIsDo(b.KeyChatID)))
                AddPage(role + "A");
            else if (!string.IsNullOrEmpty(b.PreID))
            {
                AddPage(b.PreID);
                AddPage(b.ID);
            }
            else if (!string.IsNullOrEmpty(b.PostID))
            {
                AddPage(b.ID);
                AddPage(b.PostID);
            }
        }
    }

    void AddPage(string id)
    {
        if (!endList.Contains(id)) endList.Add(id);
    }

    void PaperStep()
    {
        if (!m_IsSavePerson)
        {
            CoroutineManager.Instance.DelayStart(1f, RestartGame);
            return;
        }
        if (m_TweenRotatePaper == null || !m_TweenRotatePaper.Play()) ShowPaper();
    }

    /// <summary>The end of the paper turn: the opening text fades and the first page shows.</summary>
    public void ShowPaper()
    {
        if (m_EndText == null)
        {
            StartEndContent(endIndex);
            return;
        }
        m_EndText.TweenAlpha(0, 1f).SetTarget(m_EndText).OnComplete(() => StartEndContent(endIndex));
    }

    public void StartEndContent(int index)
    {
        m_ContentComplete = false;
        if (index >= endList.Count)
        {
            RestartGame();
            return;
        }
        var id = endList[index];
        var row = GameDataManager.ConfigEndText?.GetEndTextById(id);
        if (row == null) EngineLog.Warning("结局文本不存在: " + id);
        var bundle = AssetBundleLoad.GetNowTexturesName();
        var picture = AssetBundleManager.LoadAsset<Sprite>(bundle, id);
        // A page without its picture still reads, on the landscape frame.
        m_IsHorType = picture == null || picture.Size.X > picture.Size.Y;
        StartRoutine(PageRoutine(row?.GetText() ?? "", picture));
        endIndex++;
    }

    System.Collections.IEnumerator PageRoutine(string text, Sprite picture)
    {
        yield return new WaitSeconds(0.5f);
        var (frame, image, label) = m_IsHorType ? (m_HorObj, m_HorImg, m_HorText) : (m_VerObj, m_VerImg, m_VerText);
        if (label != null) label.Text = "";
        if (frame != null)
        {
            frame.Node.SetActive(true);
            frame.Alpha = 0;
            frame.TweenAlpha(1, 1f).SetTarget(frame);
        }
        if (image != null)
        {
            image.Sprite = picture;
            image.Enabled = picture != null;
        }
        if (label != null)
        {
            pageTyping = label.TweenTypeText(text, m_TextSpeed * RichText.VisibleLength(text) * 0.5f).SetEase(Ease.Linear).SetTarget(label)
                .OnComplete(() => m_ContentComplete = true);
            GamePorts.DevTools.SetTextRed(label, text);
        }
        else m_ContentComplete = true;
        yield return new WaitSeconds(0.5f);
        if (m_ContentClickBtn != null) m_ContentClickBtn.RaycastTarget = true;
    }

    /// <summary>A tap on the page: finishes the typing, or turns to the next page once the text is complete.</summary>
    public void Btn_ContentClick()
    {
        if (!m_ContentComplete)
        {
            if (pageTyping.IsActive) pageTyping.Complete();
            m_ContentComplete = true;
            return;
        }
        if (m_ContentClickBtn != null) m_ContentClickBtn.RaycastTarget = false;
        var frame = m_IsHorType ? m_HorObj : m_VerObj;
        if (frame == null)
        {
            StartEndContent(endIndex);
            return;
        }
        frame.TweenAlpha(0, 1f).SetTarget(frame).OnComplete(() =>
        {
            frame.Node.SetActive(false);
            StartEndContent(endIndex);
        });
    }

    /// <summary>Black, the chapter closed, the closing film, then the title with a cleared game.</summary>
    public void RestartGame()
    {
        var ui = UIRoot.Instance;
        ui.ShowBlack(1f, () =>
        {
            ui.HideBlack(1f);
            ui.CloseBreakButton();
            var panels = ui.m_PanelParent;
            if (panels != null)
            {
                panels.Rect.LocalScale = System.Numerics.Vector3.One;
                panels.Rect.AnchoredPosition = System.Numerics.Vector2.Zero;
            }
            MissionManager.Instance.CloseMissionNow();
            var game = GameManager.Instance;
            game.LoadTransitionPrefab("CG_End", "ed_2(1)", ValueInfo.m_CG_End_Duration, () =>
            {
                var title = WindowManager.Instance.OpenWindow<Window_Start>(WindowName.Window_Start);
                title?.ClearAllData();
                title?.ChangeSprite(true);
                title?.Open();
                game.IsStartMission = false;
            });
        });
    }
}
