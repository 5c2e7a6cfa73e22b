/*
 * Runs the dossier in which found clues are paired into reports, along with its bookmark tabs and
 * the tutorial laid over it. Opening redraws clues and tabs from the saved state and slides the
 * sheet in; the end of the slide turns input on and brings up the tutorial while its key is
 * unsaved. A tap on a clue selects it, a tap on a box places the selection, and composing checks
 * the boxes, marks both clues used, files the report and shows it. A tab passes its click back to
 * the window, which unmarks the previous tab. Showing a report switches off the clue page's
 * touches and LoadClue restores them, so LoadClue must come before ShowReport.
 */
using Quillmoor.Engine.Rendering;
using Quillmoor.Engine.Runtime;
using Quillmoor.Engine.Scene;
using Quillmoor.Engine.Tweening;
using Quillmoor.Engine.UI;
using Quillmoor.Foundation;
using Quillmoor.Model;
using Quillmoor.Ports;
using Quillmoor.UI;

namespace Quillmoor.Screens;

/// <summary>
/// The dossier, opened from the title: page 1 every clue in its place (found ones selectable into two boxes, unfound
/// ones behind a lock that sells a picture hint through the confirm), two matching clues composed into a report;
/// page 2 a report, reopened by the bookmark tabs. The sheet slides in on open and back on close; the tutorial
/// opens by itself until it was read to its end.
/// </summary>
public sealed class Window_Report : WindowBase
{
    /// <summary>
    /// Shares its index with m_Clues and m_CluesUsed: entry i of each belongs to one clue. This
    /// array and m_CluesUsed may be shorter, or hold nulls, and LoadClue then skips that picture.
    /// </summary>
    public Button[] m_CluesLocked = [];
    /// <summary>
    /// The button's Name is the clue's ID, used for the table lookup, the unlock test and the
    /// "Used_" key, so renaming a button cuts it off from its saved state.
    /// </summary>
    public Button[] m_Clues = [];
    public Image[] m_CluesUsed = [];
    public Button[] m_ClueBoxs = [];
    public Label m_ClueText;
    public Image m_ClueTipImg;
    public Image[] m_ReportImgs = [];
    public Label m_ReportText;
    public Report_BookMark[] m_Bookmarks = [];
    public Button m_BackBookmark;
    /// <summary>
    /// Index into m_Bookmarks of the marked tab, or -1 when none is marked.
    /// </summary>
    public int m_curBookMarkIndex = -1;
    public Node m_Bg;
    public Tween m_BgTweener;
    public List<AlreadyUnlockClue> m_clueList = new();
    public ClueInfo m_curClue;
    /// <summary>
    /// The picture of the selected clue's own button, kept with m_curClue so that Btn_ClueBox can
    /// draw it in a box.
    /// </summary>
    public Sprite m_curSprite;
    /// <summary>
    /// One slot per entry of m_ClueBoxs, at the same index; null means an empty box.
    /// </summary>
    public readonly List<ClueInfo> m_clueBoxList = new();
    public ReportInfo m_curReport;

    const float SheetDown = -630f;

    static ClueManager Clues => ClueManager.Instance;
    static ReportManager Reports => ReportManager.Instance;

    public static Window_Report OpenWindow() => WindowManager.Instance.OpenWindow<Window_Report>(WindowName.Window_Report);

    public static Window_Report GetWindow() => WindowManager.Instance.FindWindow(WindowName.Window_Report) as Window_Report;

    /// <summary>
    /// Auto-kill is off because this one tween serves every opening: Open rewinds it and plays it
    /// forward, Close plays it backwards. It is left paused here so that nothing moves before Open.
    /// </summary>
    public override void Init(WindowName Name)
    {
        base.Init(Name);
        if (m_Bg != null)
            m_BgTweener = m_Bg.Rect.TweenAnchorPosY(0f, 0.25f).SetEase(Ease.Linear).SetAutoKill(false).Pause().OnComplete(SlidIn);
        InitButton();
        WarnClueRows();
    }

    /// <summary>
    /// Runs when the forward slide completes. The tutorial returns on each opening until Btn_Next
    /// of the guide saves the key on the last page.
    /// </summary>
    void SlidIn()
    {
        CanUITouch = true;
        if (!DataMgr.IsDoGame(ValueInfo.m_CompleteReportGuide)) Window_ReportGuide.OpenWindow();
    }

    void InitButton()
    {
        for (var i = 0; i < m_CluesLocked.Length; i++)
        {
            // A copy for each pass: a for loop has a single i shared by its lambdas, so without
            // the copy each button would report the final value.
            var index = i;
            m_CluesLocked[i]?.OnClick.AddListener(() => Btn_UnlockClue(index));
        }
        for (var i = 0; i < m_Clues.Length; i++)
        {
            var index = i;
            m_Clues[i]?.OnClick.AddListener(() => Btn_Clue(index));
        }
        // Emptied first and then given one null per box, so the list's length matches m_ClueBoxs
        // and Btn_ClueBox can assign by index.
        m_clueBoxList.Clear();
        for (var i = 0; i < m_ClueBoxs.Length; i++)
        {
            var index = i;
            m_ClueBoxs[i]?.OnClick.AddListener(() => Btn_ClueBox(index));
            m_clueBoxList.Add(null);
        }
        m_BackBookmark?.OnClick.AddListener(Btn_BackBookmark);
    }

    // A clue button without its row or pictures still shows; the designer hears of it once.
    void WarnClueRows()
    {
        foreach (var button in m_Clues)
        {
            if (button == null) continue;
            var row = Clues.GetClueInfoByID(button.Name);
            if (row == null) EngineLog.Warning("线索没有配置: " + button.Name);
            else if (AssetBundleManager.GetSprite(row.PicName) == null) EngineLog.Warning("线索没有图片: " + row.ID + " " + row.PicName);
        }
    }

    public override void Open()
    {
        base.Open();
        LoadClue();
        LoadReport();
        if (m_Bg == null) return;
        // Rewound before the sheet is put at its lower position, so that the delayed PlayForward
        // starts a whole slide and not the rest of an earlier one.
        m_BgTweener.Rewind();
        m_Bg.Rect.AnchoredY = SheetDown;
        CoroutineManager.Instance.DelayStart(0.2f, () =>
        {
            // The window may have been closed during the 0.2 s wait; playing forward then would
            // bring the sheet back in.
            if (IsOpen) m_BgTweener.PlayForward();
        });
    }

    /// <summary>
    /// Drops the selection, the boxes and the shown report, so the next opening starts with empty
    /// boxes. Composed reports and used clues are untouched, as those are saved when they are made.
    /// </summary>
    public override void Close()
    {
        base.Close();
        m_curClue = null;
        m_curSprite = null;
        for (var i = 0; i < m_clueBoxList.Count; i++)
        {
            m_clueBoxList[i] = null;
            BoxPicture(i)?.TweenAlpha(0f, 1f);
        }
        if (m_ReportText != null) m_ReportText.Text = "";
        foreach (var image in m_ReportImgs) image?.InVisiable();
        ClearMark();
        m_ClueTipImg?.Node.SetActive(false);
        // Input stays off while the sheet leaves, so no tap lands on it halfway.
        CanUITouch = false;
        m_BgTweener.PlayBackwards();
        // The title's paper slides back 0.2 s later and turns input on again; with no title behind, input comes back alone.
        var title = WindowManager.Instance.FindWindow(WindowName.Window_Start) as Window_Start;
        if (title != null) title.PlayBackTween();
        else CoroutineManager.Instance.DelayStart(0.2f, () => CanUITouch = true);
    }

    // ---- the clue page ----

    public void LoadClue()
    {
        m_clueList = Clues.GetUnlockList();
        for (var i = 0; i < m_Clues.Length; i++)
        {
            var clue = m_Clues[i];
            if (clue == null) continue;
            var id = clue.Name;
            var picture = clue.GetComponent<Image>();
            var locked = i < m_CluesLocked.Length ? m_CluesLocked[i]?.GetComponent<Image>() : null;
            var used = i < m_CluesUsed.Length ? m_CluesUsed[i] : null;
            // Tested before IsUnlock because composing takes the clue off the unlock list: without
            // this order a used clue would be drawn as locked again.
            if (DataMgr.IsDoGame("Used_" + id))
            {
                Set(picture, false, false);
                Set(locked, false, false);
                Set(used, true, true);
            }
            else if (Clues.IsUnlock(id))
            {
                Set(picture, true, true);
                Set(locked, false, false);
                Set(used, false, false);
            }
            else
            {
                var bought = TipManager.Instance.IsUnLock(id);
                // A bought hint hides the lock but leaves it touchable, so a tap on the same spot
                // still reaches Btn_UnlockClue and shows the hint again without the confirm.
                Set(locked, !bought, true);
                Set(used, false, false);
                // Hidden too: a picture larger than the envelope would give the clue away at its edges.
                Set(picture, false, false);
            }
        }
    }

    static void Set(Image image, bool visible, bool touchable)
    {
        if (image == null) return;
        if (visible) image.Visiable();
        else image.InVisiable();
        // Set last, so the caller's value stands whatever showing or hiding the picture did to it.
        // Visible and touchable are separate on purpose: a bought lock is unseen but takes taps.
        image.RaycastTarget = touchable;
    }

    /// <summary>The clue's picture hint: at once when bought before, else through the confirm of its price.</summary>
    public void Btn_UnlockClue(int i)
    {
        SoundManager.Instance?.PlayButtonEffect();
        if (i < 0 || i >= m_Clues.Length || m_Clues[i] == null) return;
        var id = m_Clues[i].Name;
        var row = Clues.GetClueInfoByID(id);
        if (row == null)
        {
            EngineLog.Warning("线索没有配置: " + id);
            return;
        }
        if (TipManager.Instance.IsUnLock(id))
        {
            ShowClueTips(row);
            return;
        }
        // The callback captures the row, the ID and the index, and leaves the lock as LoadClue
        // would draw a bought one: unseen but touchable. AddUnLockTip records the ID that IsUnLock
        // is asked about on the next tap.
        Window_CW.OpenWindow()?.ShowBuyTips(row.Cost, () =>
        {
            ShowClueTips(row);
            var locked = i < m_CluesLocked.Length ? m_CluesLocked[i]?.GetComponent<Image>() : null;
            Set(locked, false, true);
            TipManager.Instance.AddUnLockTip(id, 0);
        });
    }

    void ShowClueTips(ClueInfo row)
    {
        if (m_ClueTipImg == null) return;
        var sprite = AssetBundleManager.GetSprite(row.TipPicName);
        // Only warned of: the hint still opens, with no sprite, and Btn_CloseClueTips closes it as
        // usual.
        if (sprite == null) EngineLog.Warning("线索提示没有图片: " + row.ID + " " + row.TipPicName);
        m_ClueTipImg.Sprite = sprite;
        m_ClueTipImg.Node.SetActive(true);
        m_ClueTipImg.Visiable();
    }

    public void Btn_CloseClueTips()
    {
        SoundManager.Instance?.PlayButtonEffect();
        m_ClueTipImg?.Node.SetActive(false);
    }

    /// <summary>
    /// Selects the clue for the boxes. Nothing is placed yet, and a clue that is not unlocked or
    /// has no row leaves the earlier selection as it was.
    /// </summary>
    public void Btn_Clue(int i)
    {
        SoundManager.Instance?.PlayButtonEffect();
        if (i < 0 || i >= m_Clues.Length || m_Clues[i] == null) return;
        var id = m_Clues[i].Name;
        if (!Clues.IsUnlock(id)) return;
        var row = Clues.GetClueInfoByID(id);
        if (row == null)
        {
            EngineLog.Warning("线索没有配置: " + id);
            return;
        }
        m_curClue = row;
        m_curSprite = m_Clues[i].GetComponent<Image>()?.Sprite;
        ShowText(Clues.GetClueWord(id));
    }

    void ShowText(string text)
    {
        if (m_ClueText == null) return;
        // Hidden before the text changes, so the new words fade in over half a second.
        m_ClueText.InVisiable();
        m_ClueText.Text = text;
        m_ClueText.TweenAlpha(1f, 0.5f).SetTarget(m_ClueText);
        GamePorts.DevTools.SetTextRed(m_ClueText, text);
    }

    /// <summary>
    /// The picture is the box's first child. An index out of range, a missing box or a box without
    /// children gives null, which the callers skip.
    /// </summary>
    Image BoxPicture(int index)
    {
        var box = index >= 0 && index < m_ClueBoxs.Length ? m_ClueBoxs[index] : null;
        return box == null || box.Node.ChildCount == 0 ? null : box.Node.GetChild(0).GetComponent<Image>();
    }

    /// <summary>The selected clue goes into this box, leaving the other box if it sat there.</summary>
    public void Btn_ClueBox(int index)
    {
        SoundManager.Instance?.PlayButtonEffect();
        if (m_curClue == null || index < 0 || index >= m_clueBoxList.Count) return;
        // Keeps a clue in one box at a time. With A selected and the boxes holding [A, empty], a
        // tap on box 1 finds at = 0, clears slot 0 and then fills slot 1, giving [empty, A]. A tap
        // on box 0 would change nothing.
        var at = m_clueBoxList.IndexOf(m_curClue);
        if (at == index) return;
        if (at >= 0)
        {
            BoxPicture(at)?.TweenAlpha(0f, 0.25f).SetTarget(BoxPicture(at));
            m_clueBoxList[at] = null;
        }
        var picture = BoxPicture(index);
        if (picture != null)
        {
            // Ends a fade still running with this picture as its target; a fade-out left from
            // emptying the box would otherwise pull against the fade-in started below.
            Tweens.Complete(picture, false);
            picture.Sprite = m_curSprite;
            picture.SetNativeSize();
            picture.Alpha = 0f;
            picture.TweenAlpha(1f, 0.25f).SetTarget(picture);
        }
        m_clueBoxList[index] = m_curClue;
    }

    /// <summary>Two clues of one report make it: they are used up, the report is filed under the next bookmark and shown.</summary>
    public void Btn_Compose()
    {
        SoundManager.Instance?.PlayButtonEffect();
        // The count is tested separately because Any is false on an empty list, and reading slot 0
        // below would then throw.
        if (m_clueBoxList.Count == 0 || m_clueBoxList.Any(c => c == null))
        {
            Window_CW.OpenWindow()?.ShowCanAnalysis();
            return;
        }
        var first = m_clueBoxList[0];
        var second = m_clueBoxList[m_clueBoxList.Count - 1];
        var report = Reports.GetReportInfoByID(first.ReportID);
        var mate = report?.GetMateClueID(first.ID);
        // Covers a missing report row as well as a clue without a mate: either way nothing is used
        // up.
        if (string.IsNullOrEmpty(mate)) return;
        if (mate != second.ID)
        {
            Window_CW.OpenWindow()?.ShowCluesIsMate();
            return;
        }
        m_curReport = report;
        Clues.RemoveClue(first.ID);
        Clues.RemoveClue(second.ID);
        Clues.SaveFile();
        // These keys must be saved before LoadClue runs, since it reads them to draw both clues as
        // used.
        DataMgr.SaveDoGame("Used_" + first.ID);
        DataMgr.SaveDoGame("Used_" + second.ID);
        LoadClue();

        // Read before AddUnlockReport, so the count is the zero-based index of the next tab: with
        // three reports filed it is 3, the fourth tab. With no tab left the report is still filed
        // and shown.
        var place = Reports.GetUnlockListCount();
        if (place < m_Bookmarks.Length && m_Bookmarks[place] != null)
        {
            var tab = m_Bookmarks[place];
            tab.LoadUnlockReport(report.ID);
            tab.Visiable();
            MarkTab(place);
        }
        else EngineLog.Warning("没有空的书签: " + report.ID);
        Reports.AddUnlockReport(report.ID);
        ShowReport(report);

        m_curClue = null;
        m_curSprite = null;
        // The selection's text goes with it: it named a clue now used up.
        if (m_ClueText != null) m_ClueText.Text = "";
        for (var i = 0; i < m_clueBoxList.Count; i++)
        {
            m_clueBoxList[i] = null;
            BoxPicture(i)?.TweenAlpha(0f, 0.25f).SetTarget(BoxPicture(i));
        }
        AchievementManager.Instance.CompleteAchievement(report.AchievementID);
    }

    // ---- the report page ----

    public void ShowReport(ReportInfo info)
    {
        // The guard comes first, so a report ID without a row leaves the page as it was.
        if (info == null) return;
        var pictures = info.GetClueBigPicNames();
        for (var i = 0; i < m_ReportImgs.Length && i < pictures.Length; i++)
        {
            var image = m_ReportImgs[i];
            if (image == null) continue;
            image.Sprite = AssetBundleManager.GetSprite(pictures[i]);
            if (image.Sprite == null) EngineLog.Warning("报告没有图片: " + info.ID + " " + pictures[i]);
            image.Visiable();
        }
        if (m_ReportText != null)
        {
            m_ReportText.Text = Reports.GetReportWord(info.ID);
            GamePorts.DevTools.SetTextRed(m_ReportText, m_ReportText.Text);
        }
        m_curReport = info;
        ShowPage2();
        // Clues and locks stop taking taps while the report is up; LoadClue gives each its proper
        // touch state again on the way back.
        foreach (var clue in m_Clues)
            if (clue?.GetComponent<Image>() is { } image) image.RaycastTarget = false;
        foreach (var locked in m_CluesLocked)
            if (locked?.GetComponent<Image>() is { } image) image.RaycastTarget = false;
        m_BackBookmark?.GetComponent<Image>()?.Visiable(true);
    }

    void Btn_BackBookmark()
    {
        SoundManager.Instance?.PlayButtonEffect();
        ShowPage1();
        // Needed after ShowPage1, because ShowReport had switched off the touches of the clues and
        // locks.
        LoadClue();
        m_BackBookmark?.GetComponent<Image>()?.InVisiable(false);
        if (m_curBookMarkIndex >= 0 && m_curBookMarkIndex < m_Bookmarks.Length) m_Bookmarks[m_curBookMarkIndex]?.HideMark();
        m_curBookMarkIndex = -1;
    }

    // ---- bookmarks ----

    public void LoadReport()
    {
        var place = 0;
        foreach (var entry in Reports.GetUnlockList())
        {
            if (entry == null || string.IsNullOrEmpty(entry.ID) || !Reports.IsUnlock(entry.ID)) continue;
            if (place >= m_Bookmarks.Length) break;
            var tab = m_Bookmarks[place++];
            if (tab == null) continue;
            tab.LoadUnlockReport(entry.ID);
            tab.Visiable();
        }
    }

    /// <summary>A tab's press: its report on the report page, the tab marked and the one marked before unmarked.</summary>
    public void OpenBookmark(Report_BookMark tab)
    {
        var index = Array.IndexOf(m_Bookmarks, tab);
        // Ignores a tab that is already marked, holds no report or is not in m_Bookmarks.
        if (index < 0 || tab.isShow || string.IsNullOrEmpty(tab.reportID)) return;
        ShowReport(Reports.GetReportInfoByID(tab.reportID));
        MarkTab(index);
    }

    /// <summary>
    /// The index must point at an existing tab; both callers check that first. The earlier tab is
    /// unmarked before the index is overwritten, as the index is the only record of which one it
    /// was.
    /// </summary>
    void MarkTab(int index)
    {
        if (m_curBookMarkIndex >= 0 && m_curBookMarkIndex != index && m_curBookMarkIndex < m_Bookmarks.Length)
            m_Bookmarks[m_curBookMarkIndex]?.HideMark();
        m_Bookmarks[index].ShowMark();
        m_curBookMarkIndex = index;
    }

    void ClearMark()
    {
        m_BackBookmark?.GetComponent<Image>()?.InVisiable(false);
        if (m_curBookMarkIndex >= 0 && m_curBookMarkIndex < m_Bookmarks.Length) m_Bookmarks[m_curBookMarkIndex]?.HideMark();
        m_curBookMarkIndex = -1;
    }

    public void Btn_ReportGuide()
    {
        SoundManager.Instance?.PlayButtonEffect();
        Window_ReportGuide.OpenWindow();
    }
}

/// <summary>A bookmark tab of the dossier: it holds one composed report and reopens it; the marked tab slides out.</summary>
public sealed class Report_BookMark : GameBase, IPointerClickHandler
{
    public bool isShow;
    public string reportID = "";
    public Image thisImg;
    public TweenPlayer thisTween;
    public int markIndex;
    /// <summary>0 unmarked, 1 marked; loaded from the report's "_Off" and "_On" pictures.</summary>
    public Sprite[] sprites = new Sprite[2];

    protected override void Awake()
    {
        markIndex = Node.SiblingIndex;
        thisImg ??= GetComponent<Image>();
    }

    public void LoadUnlockReport(string reportID)
    {
        this.reportID = reportID;
        LoadIcon();
    }

    /// <summary>
    /// Keeps both faces in the order ShowMark and HideMark index them, and starts with the unmarked
    /// one. The pictures are stored even when there is no image to put them on.
    /// </summary>
    void LoadIcon()
    {
        sprites = [AssetBundleManager.GetSprite(reportID + "_Off"), AssetBundleManager.GetSprite(reportID + "_On")];
        if (thisImg == null) return;
        thisImg.Sprite = sprites[0];
        thisImg.RaycastTarget = true;
    }

    public void ShowMark()
    {
        if (thisImg != null) thisImg.Sprite = sprites[1];
        thisTween?.PlayForward();
        isShow = true;
    }

    public void HideMark()
    {
        if (thisImg != null) thisImg.Sprite = sprites[0];
        thisTween?.PlayBackwards();
        isShow = false;
    }

    public void Visiable()
    {
        Node.SetActive(true);
        thisImg?.Visiable();
    }

    public void Btn_OpenReport() => Window_Report.GetWindow()?.OpenBookmark(this);

    /// <summary>
    /// Taps on the marked tab also arrive here and sound; OpenBookmark is what turns them away.
    /// </summary>
    public void OnPointerClick(PointerEventData eventData)
    {
        SoundManager.Instance?.PlayButtonEffect();
        Btn_OpenReport();
    }
}

/// <summary>The dossier's five-page tutorial; it cannot be closed before it was read to its last page once.</summary>
public sealed class Window_ReportGuide : WindowBase
{
    public Image[] m_Tips = [];
    public Node m_LastBtn, m_NextBtn, m_CloseBtn;
    public int m_pageIndex;

    public static Window_ReportGuide OpenWindow() => WindowManager.Instance.OpenWindow<Window_ReportGuide>(WindowName.Window_ReportGuide);

    static bool Read => DataMgr.IsDoGame(ValueInfo.m_CompleteReportGuide);

    /// <summary>
    /// Index of the last page: 4 with five pages.
    /// </summary>
    int Last => m_Tips.Length - 1;

    public int m_PageIndex
    {
        get => m_pageIndex;
        // Sets the buttons for the page. With five pages, page 0 hides the back button, pages 1 to
        // 3 show both arrows, and page 4 hides the next button and shows the close button, which
        // then stays shown when paging back.
        set
        {
            m_pageIndex = value;
            if (value >= Last)
            {
                m_NextBtn?.SetActive(false);
                m_CloseBtn?.SetActive(true);
            }
            if (value <= 0) m_LastBtn?.SetActive(false);
            if (value > 0 && value < Last)
            {
                m_LastBtn?.SetActive(true);
                m_NextBtn?.SetActive(true);
            }
        }
    }

    public override void Open()
    {
        base.Open();
        // Written to the field, not through the property, so the buttons are set by hand below;
        // the next button may still be hidden from an earlier reading.
        m_pageIndex = 0;
        m_LastBtn?.SetActive(false);
        m_NextBtn?.SetActive(true);
        for (var i = 0; i < m_Tips.Length; i++)
        {
            if (m_Tips[i] == null) continue;
            if (i == 0) m_Tips[i].Visiable();
            else m_Tips[i].InVisiable();
        }
        m_CloseBtn?.SetActive(Read);
    }

    public void Btn_Next()
    {
        PlayTouchButton();
        if (m_pageIndex >= Last) return;
        m_PageIndex = m_pageIndex + 1;
        var page = m_Tips[m_pageIndex];
        if (page != null)
        {
            // Earlier pages stay visible underneath, so the new one has to be drawn over them.
            // Btn_Last relies on this: hiding the current page is enough to reveal the one before.
            page.Node.SetAsLastSibling();
            page.Visiable();
        }
        // Reaching the last page counts as having read the tutorial. The key lets Btn_CloseWindow
        // through and stops SlidIn from opening the guide again.
        if (m_pageIndex == Last && !Read) DataMgr.SaveDoGame(ValueInfo.m_CompleteReportGuide);
    }

    public void Btn_Last()
    {
        PlayTouchButton();
        if (m_pageIndex <= 0) return;
        m_Tips[m_pageIndex]?.InVisiable();
        m_PageIndex = m_pageIndex - 1;
    }

    public new void Btn_CloseWindow()
    {
        // Goes by the saved key, not the current page, so a guide read once can be closed from any
        // page.
        if (!Read) return;
        base.Btn_CloseWindow();
    }
}
