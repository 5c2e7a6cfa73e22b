using System.Numerics;
using Quillmoor.Engine.Runtime;
using Quillmoor.Engine.Scene;
using Quillmoor.Engine.UI;
using Quillmoor.Flow;
using Quillmoor.Foundation.Sdk;
using Quillmoor.Model;
using Quillmoor.Ports;
using Quillmoor.UI;

namespace Quillmoor.Screens;

/// <summary>The named targets a guide step can point at, found when the step runs.</summary>
public enum E_SpecialRect
{
    None = 0,
    Tips = 1,
    Util = 2,
    TipsClose = 3,
    PopClose = 4,
    Empty = 5,
    Item1 = 6,
    Item2 = 7,
    CompoundItem = 8,
    CompoundComplete = 9,
}

/// <summary>One step of the novice guide: an optional paragraph first, then the hole over one target.</summary>
public sealed class MPanel_Guide
{
    /// <summary>A note for the designer; nothing reads it.</summary>
    public string say = "";
    [TextId]
    public string m_title = "";
    [ChatId]
    public string m_beforeChat = "";
    /// <summary>A scene target; when set it wins over <see cref="m_rectName"/>.</summary>
    public UiRect m_rect;
    public E_SpecialRect m_rectName;
    public float m_radius = 60;
    /// <summary>The step id the target's <see cref="GuideStep"/> accepts.</summary>
    [GivesName(GuideStep.Kind)] public string m_guideName = "";
}

/// <summary>
/// The panel where play begins: a mission panel that also walks the novice guide, once per game. Each step may play
/// a paragraph, then points the guide's hole at its target and waits for the tap there, which starts the next step.
/// A step with neither target is a pause: a hook in the room calls <see cref="StartGuide"/> to go on.
/// </summary>
[WritesKeys("BeginGame", "LeaveWarehouse")]
public class MPanelStart : MPanelBase
{
    public const int HideBreakIndex = 31;
    public const int Item1OffIndex = 15;

    public List<MPanel_Guide> m_Guides = new();
    /// <summary>The next step; starts at 0 each run.</summary>
    public int guide_index;
    /// <summary>Where an <see cref="E_SpecialRect.Empty"/> step puts its hole (its anchored point).</summary>
    public UiRect m_Empty;
    /// <summary>Nothing reads it.</summary>
    public float delay_time;

    // A step's paragraph ends through the panel's own end, which may call StartGuide again; that call must not run
    // the same step twice.
    bool beforeChatPlaying;

    public MPanelStart()
    {
        isSaveChat = true;
        isExitSave = true;
        m_EnterSound = EnterSoundName.EnterSoundIndoor;
    }

    public override void Open()
    {
        base.Open();
        GameDataManager.SaveDoAnalysis("BeginGame");
        // Out through the hatch but never on the map (the game ended while the map was open): the hold has no way
        // out of its own, so the map the hatch opened opens again.
        if (DataMgr.IsDo(LeaveKey) && !DataMgr.IsDoGame(ValueInfo.m_CanOpenMap)) OpenBlackLayerMap(null);
    }

    const string LeaveKey = "LeaveWarehouse";

    static Guide Overlay => Guide.Instance;

    /// <summary>Runs the next step.</summary>
    public void StartGuide()
    {
        if (DataMgr.IsGuide() || beforeChatPlaying) return;
        if (guide_index == 0) UIRoot.Instance?.ShowGuidBreak(() => Overlay?.BreakGuid());
        if (guide_index >= m_Guides.Count) return;
        var step = m_Guides[guide_index];
        if (!string.IsNullOrEmpty(step.m_beforeChat))
        {
            beforeChatPlaying = true;
            var chat = GamePorts.Screens.StartChat1(step.m_beforeChat, () =>
            {
                ChatEnd();
                beforeChatPlaying = false;
                GuideTouch(step);
            }, false, false, false);
            // A paragraph with no lines ends at once; a refused one never calls back.
            if (chat == null && beforeChatPlaying)
            {
                beforeChatPlaying = false;
                return;
            }
        }
        else
        {
            CanUITouch = false;
            DelayCallAction.Instance.DelayStart(0.2f, () =>
            {
                GuideTouch(step);
                CanUITouch = true;
            });
        }
        if (guide_index == HideBreakIndex) UIRoot.Instance?.CloseBreakButton();
        if (guide_index == Item1OffIndex && GetSpecialRect(E_SpecialRect.Item1)?.Node.GetComponent<Image>() is { } image)
            image.RaycastTarget = false;
    }

    /// <summary>The way out of the hold: its key once, and the guide done.</summary>
    public void CompleteGuide()
    {
        GameDataManager.SaveDoAnalysis(LeaveKey);
        DataMgr.CompleteGuide();
    }

    void GuideTouch(MPanel_Guide step)
    {
        var guide = Overlay;
        if (step.m_rect?.Node != null)
        {
            step.m_rect.Node.GetOrAddComponent<GuideStep>().AddStep(step.m_guideName);
            guide?.InitClick(step.m_title, step.m_rect, step.m_radius, step.m_guideName, StartGuide, GameDataManager.NoviceGuide, false);
        }
        else if (step.m_rectName != E_SpecialRect.None)
        {
            var rect = GetSpecialRect(step.m_rectName);
            if (rect == null)
            {
                EngineLog.Error("没有找到Rect！！！");
                return;
            }
            rect.Node.GetOrAddComponent<GuideStep>().AddStep(step.m_guideName);
            Action next = () => DelayCallAction.Instance.DelayStart(0.2f, StartGuide);
            switch (step.m_rectName)
            {
                // The point forms show even after the guide was left; a guide left meanwhile shows nothing.
                case E_SpecialRect.CompoundComplete:
                    var at = rect.AnchoredPosition + new Vector2(-5, -25);
                    DelayCallAction.Instance.DelayStart(1f, () =>
                    {
                        if (!DataMgr.IsGuide()) guide?.InitClick(step.m_title, at, step.m_radius, step.m_guideName, next, false);
                    });
                    break;
                case E_SpecialRect.Empty:
                    if (!DataMgr.IsGuide())
                        guide?.InitClick(step.m_title, m_Empty?.AnchoredPosition ?? Vector2.Zero, step.m_radius, step.m_guideName, next, false);
                    break;
                default:
                    guide?.InitClick(step.m_title, rect, step.m_radius, step.m_guideName, next, GameDataManager.NoviceGuide, false);
                    break;
            }
        }
        guide_index++;
    }

    /// <summary>The named target, or none when its window or element is not there.</summary>
    public UiRect GetSpecialRect(E_SpecialRect rectName)
    {
        var root = UIRoot.Instance;
        var bag = Window_Bag.GetWindow();
        return rectName switch
        {
            E_SpecialRect.Tips => Window_Common.GetWindow()?.m_Tip?.Rect,
            E_SpecialRect.Util => FirstGrandChild(Tips?.m_Content),
            E_SpecialRect.TipsClose => Tips?.m_Close?.Rect,
            E_SpecialRect.PopClose => root?.m_PopCloseButton?.Rect,
            E_SpecialRect.Empty => root?.m_PopCloseMask?.Rect,
            E_SpecialRect.Item1 => SlotTarget(bag, 0),
            E_SpecialRect.Item2 => SlotTarget(bag, 1),
            E_SpecialRect.CompoundItem => bag?.m_compoundButton?.Rect,
            E_SpecialRect.CompoundComplete => bag?.m_compoundCompleteCloseButton?.Rect,
            _ => null,
        };
    }

    static UiRect FirstGrandChild(Node node) =>
        node is { ChildCount: > 0 } && node.GetChild(0) is { ChildCount: > 0 } child ? child.GetChild(0).Rect : null;

    /// <summary>The second child of the inventory column's slot <paramref name="index"/> (its tap area).</summary>
    static UiRect SlotTarget(Window_Bag bag, int index)
    {
        var column = bag?.m_VerticalTrans;
        if (column == null || column.ChildCount <= index) return null;
        var slot = column.GetChild(index);
        return slot.ChildCount > 1 ? slot.GetChild(1).Rect : null;
    }

    static Window_Tips Tips => WindowManager.Instance.FindWindow(WindowName.Window_Tips) as Window_Tips;
}
