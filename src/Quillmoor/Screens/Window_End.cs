/*
 * Runs the closing credits, a self-advancing carousel of games, and two windows whose own work
 * lies mainly in what happens when they close. The credits take their position from OpenTyep,
 * which is called on the opened window. The carousel is a loop: Init schedules NextGame, which
 * goes through ItemMove to CrossFade, and the end of that fade schedules the next NextGame. The
 * timer and the clicks both write m_Index, and the cursor and the link behind the big picture read
 * it. A click therefore cancels the pending step and kills running tweens before it starts a fade
 * of its own.
 */
using Quillmoor.Engine;
using Quillmoor.Engine.Rendering;
using Quillmoor.Engine.Scene;
using Quillmoor.Engine.Tweening;
using Quillmoor.Engine.UI;
using Quillmoor.Engine.Runtime;
using Quillmoor.Flow;
using Quillmoor.Foundation;
using Quillmoor.Foundation.Sdk;
using Quillmoor.Model;
using Quillmoor.Ports;
using Quillmoor.UI;

namespace Quillmoor.Screens;

/// <summary>The closing credits: they scroll up (or stand at a given page), with links to the maker's pages; closing returns to the title through black.</summary>
public sealed class Window_End : WindowBase
{
    public Node m_Content;
    public Node m_Obj1;
    public Node m_Obj2;
    public Node m_CloseBtn;
    public Image m_moreGame;

    public static Window_End OpenWindow() => WindowManager.Instance.OpenWindow<Window_End>(WindowName.Window_End);

    protected override void OnEnable()
    {
        base.OnEnable();
        var channel = Tools.GetChannelID();
        // The button is only ever switched on here; on other channels it keeps the state it
        // already has.
        if (m_moreGame != null && channel is ChannelID.C_TapTap or ChannelID.C_IOS or ChannelID.C_GooglePlay) m_moreGame.Node.SetActive(true);
    }

    /// <summary>0: from the top, scrolling after 3 s for 10 s, then the close button; 1: the second page at once; other: the last page at once.</summary>
    public void OpenTyep(int type)
    {
        if (m_Content == null) return;
        var content = m_Content.Rect;
        // A scroll left running by an earlier call would keep moving the content away from the
        // position set below.
        Tweens.Kill(content);
        m_Obj1?.SetActive(true);
        m_Obj2?.SetActive(true);
        if (type == 0)
        {
            m_CloseBtn?.SetActive(false);
            content.AnchoredPosition = System.Numerics.Vector2.Zero;
            // The close button returns only when the scroll completes, so the player waits 3 + 10
            // = 13 s. The scroll ends at 640, the same place type 1 jumps to.
            Foundation.DelayCallAction.Instance.DelayStart(3f, () =>
                content.TweenAnchorPosY(640f, 10f).SetEase(Ease.Linear).OnComplete(() => m_CloseBtn?.SetActive(true)));
            return;
        }
        content.AnchoredPosition = new System.Numerics.Vector2(0, type == 1 ? 640f : 1280f);
        m_CloseBtn?.SetActive(true);
    }

    public void Btn_Taptap() => OpenPage(GameLinks.TapTapDeveloper);

    public void Btn_Weibo() => OpenPage(GameLinks.WeiboPage);

    /// <summary>
    /// Channels other than the two store ones fall back to the TapTap page.
    /// </summary>
    public void Btn_MoreGame() => OpenPage(Tools.GetChannelID() switch
        {
            ChannelID.C_IOS => GameLinks.AppStoreDeveloper,
            ChannelID.C_GooglePlay => GameLinks.GooglePlayDeveloper,
            _ => GameLinks.TapTapDeveloper,
        });

    /// <summary>
    /// Without a UI root nothing happens and the credits stay open. Otherwise the close and the
    /// return to the title run in the black screen's callback, and the black is lifted last, so the
    /// change of screen has been made by then.
    /// </summary>
    public void Btn_Close()
    {
        var ui = UIRoot.Instance;
        if (ui == null) return;
        ui.ShowBlack(1f, () =>
        {
            Close();
            GameManager.Instance?.BackToStart();
            ui.HideBlack(1f);
        });
    }
}

/// <summary>The carousel of the maker's other games: it moves on by itself every 3.5 s; a choice starts the cycle again from there.</summary>
public sealed class Window_MoreGame : WindowBase
{
    /// <summary>
    /// The cursor's y for entry i is MarkerTop + i * MarkerStep, so entry 0 sits at 222.5263 and
    /// entry 2 at 94.5263.
    /// </summary>
    const float MarkerTop = 222.5263f, MarkerStep = -64f;

    public Node m_ItemIOSParent;
    public Image m_BgImage1;
    public Image m_BgImage2;
    public Node m_CursorTran;
    public Image m_DownImage;

    public int m_Index;
    public int m_Num = 1;
    public List<Window_MoreGameItem> items = new();

    public static Window_MoreGame OpenWindow() => WindowManager.Instance.OpenWindow<Window_MoreGame>(WindowName.Window_MoreGame);

    public override void Init(WindowName Name)
    {
        base.Init(Name);
        if (m_ItemIOSParent != null)
        {
            m_ItemIOSParent.SetActive(false);
            m_ItemIOSParent.SetActive(true);
            var children = m_ItemIOSParent.Children;
            for (var i = 0; i < children.Count; i++)
            {
                var item = children[i].GetComponent<Window_MoreGameItem>();
                if (item == null) continue;
                item.OnClickCall = BtnClickItem;
                item.SetIndex(i);
                items.Add(item);
            }
        }
        if (items.Count > 0)
        {
            // Both layers start on the first entry's picture, so the screen matches m_Index 0
            // until the first move.
            if (m_BgImage1 != null) m_BgImage1.Sprite = items[0].m_BigSprite;
            if (m_BgImage2 != null) m_BgImage2.Sprite = items[0].m_BigSprite;
        }
        ScheduleNext();
        ChangeImageSprite("", m_DownImage, GameDataManager.Language switch
        {
            1 => "gm_free_cn",
            3 => "gm_free_jp",
            _ => "gm_free_en",
        });
        GamePorts.Platform.Umeng_Event("More_games");
    }

    /// <summary>
    /// Scheduling and cancelling must use the same name, or a click could not remove the pending
    /// step.
    /// </summary>
    const string NextRoutine = "Window_MoreGame.NextGame";

    /// <summary>
    /// The 3 s wait starts after the 0.5 s fade has ended, which makes the 3.5 s cycle.
    /// </summary>
    void ScheduleNext() => CoroutineManager.Instance.AddCoroutine(NextRoutine, CoroutineManager.Instance.Delay(3f, NextGame));

    void CancelNext() => CoroutineManager.Instance.RemoveCoroutine(NextRoutine);

    public void NextGame()
    {
        if (items.Count == 0) return;
        // The index wraps to the start: with three entries, 2 is followed by (2 + 1) % 3 = 0.
        m_Index = (m_Index + 1) % items.Count;
        ItemMove(items[m_Index]);
    }

    /// <summary>
    /// The picture comes from the entry but the cursor's place comes from m_Index, so callers set
    /// m_Index first.
    /// </summary>
    public void ItemMove(Window_MoreGameItem mgitem)
    {
        if (mgitem == null) return;
        EngineLog.Info(mgitem.m_GameName + "_" + m_Index);
        CrossFade(mgitem.m_BigSprite);
        m_CursorTran?.Rect.TweenAnchorPosY(m_Index * MarkerStep + MarkerTop, 0.5f);
    }

    /// <summary>
    /// The front layer takes the new picture at alpha 0 and fades in over the back one, which
    /// receives the same picture at the end. The completion callback is also what keeps the
    /// carousel going: when either layer is missing, nothing further is scheduled.
    /// </summary>
    void CrossFade(Sprite sprite)
    {
        var front = m_BgImage1;
        var back = m_BgImage2;
        if (front == null || back == null) return;
        front.Sprite = sprite;
        front.Alpha = 0f;
        back.TweenAlpha(0f, 0.5f);
        front.TweenAlpha(1f, 0.5f).OnComplete(() =>
        {
            back.Sprite = sprite;
            ScheduleNext();
        });
    }

    void KillTweens()
    {
        if (m_BgImage1 != null) Tweens.Kill(m_BgImage1);
        if (m_BgImage2 != null) Tweens.Kill(m_BgImage2);
        // The cursor's tween is started on its Rect, so the kill must name the Rect and not the
        // node.
        if (m_CursorTran != null) Tweens.Kill(m_CursorTran.Rect);
    }

    public void BtnClickItem(Window_MoreGameItem item)
    {
        SoundManager.Instance?.PlayButtonEffect();
        // The pending automatic move goes first, so it cannot cut into the fade started below;
        // that fade schedules a new one when it completes.
        CancelNext();
        m_Index = item.m_Index;
        KillTweens();
        ItemMove(item);
    }

    public void Btn_Select(int index)
    {
        SoundManager.Instance?.PlayButtonEffect();
        CancelNext();
        m_Index = index;
        KillTweens();
        CrossFade(AssetBundleManager.GetSprite("game" + index));
        m_CursorTran?.Rect.TweenAnchorPosY((index - 1) * MarkerStep + MarkerTop, 0.5f);
    }

    /// <summary>A tap on the big picture: the entry's page for this platform, when it has one.</summary>
    public void Btn_BGClick()
    {
        SoundManager.Instance?.PlayButtonEffect();
        // Guards the lookup below when the list is empty or m_Index points outside it.
        if (m_Index < 0 || m_Index >= items.Count) return;
        var item = items[m_Index];
        var url = Tools.GetChannelID() switch
        {
            ChannelID.C_IOS => item.m_IOSUrl,
            ChannelID.C_GooglePlay => item.m_GooglePlayUrl,
            ChannelID.C_TapTap => item.m_TapTapUrl,
            ChannelID.C_M3839 => item.m_3839Url,
            _ => item.m_Url,
        };
        // An entry with no page for this channel opens its general one: on iOS, an empty m_IOSUrl
        // leads to m_Url.
        if (string.IsNullOrEmpty(url)) url = item.m_Url;
        GamePorts.Platform.OpenURL(url);
    }

    public void Btn_Close()
    {
        SoundManager.Instance?.PlayButtonEffect();
        Close();
    }

    public static void ChangeImageSprite(string abName, Image srcImage, string AB_SpriteName)
    {
        if (srcImage == null)
        {
            EngineLog.Info("srcImage is null");
            return;
        }
        // A sprite that is not found leaves the image transparent instead of without a sprite.
        srcImage.Sprite = AssetBundleManager.GetSprite(AB_SpriteName) ?? Image.TransparentSprite;
    }
}

/// <summary>One entry of the more-games carousel: its game, its pages and its big picture.</summary>
public sealed class Window_MoreGameItem : Component
{
    public string m_GameName = "";
    public string m_IOSUrl = "";
    public string m_GooglePlayUrl = "";
    public string m_TapTapUrl = "";
    public string m_3839Url = "";
    public string m_Url = "";
    public Sprite m_BigSprite;
    public int m_ID;

    public int m_Index;
    public Action<Window_MoreGameItem> OnClickCall;

    /// <summary>
    /// Clicks reach the carousel only through OnClickCall, which its Init assigns; an entry without
    /// a Button gets no listener.
    /// </summary>
    protected override void Awake() => GetComponent<Button>()?.OnClick.AddListener(OnClick);

    public void SetIndex(int index)
    {
        m_Index = index;
        var text = Node.Find("Text")?.GetComponent<Label>();
        // The index counts from zero but the label from one, so index 0 reads "#1".
        if (text != null) text.Text = "#" + (index + 1);
    }

    public void OnClick() => OnClickCall?.Invoke(this);
}

/// <summary>A closing screen: its close also ends the dialogue and returns to the title.</summary>
public sealed class Window_Collect : WindowBase
{
    public Node m_MaskTrans;

    public static Window_Collect OpenWindow() => WindowManager.Instance.OpenWindow<Window_Collect>(WindowName.Window_Collect);

    public static Window_Collect GetWindow() => WindowManager.Instance.FindWindow(WindowName.Window_Collect) as Window_Collect;

    public static void CloseWindow() { }

    public override void Init(WindowName Name)
    {
        base.Init(Name);
        var root = UIRoot.Instance;
        // Stretches the mask to the UI root's full-screen size; if either is missing, the mask
        // keeps its own size.
        if (m_MaskTrans != null && root != null) m_MaskTrans.Rect.SetSize(root.m_FullScreenSize);
    }

    public override void Close()
    {
        base.Close();
        // The dialogue may not be open, hence the null check; it is closed before the return to
        // the title begins.
        WindowManager.Instance.FindWindow(WindowName.Window_Chat)?.Close();
        GameManager.Instance?.BackToStart();
    }
}

/// <summary>A screen whose close asks for the advertising identifier and records that it did.</summary>
public sealed class Window_Follow : WindowBase
{
    public override void Close()
    {
        base.Close();
        Tools.GetIdfa();
        // The mark is written after the request whatever its result, which is not looked at here.
        GameDataManager.SaveSetting("Window_FollowGetIdfa", "1");
    }
}
