/*
 * Loads a template from YAML text, copies it and plays its animation, to show that the fields,
 * node references and callback strings in the text work on the copied nodes. The constructor
 * registers the component types and opens the records before the test parses anything. The test
 * checks the references first, then steps time and checks what the animation left behind.
 */
using Quillmoor.Engine.Scene;
using Quillmoor.Engine.UI;
using Quillmoor.Tests.Model;
using Quillmoor.Model;
using Quillmoor.UI;

namespace Quillmoor.Tests.UI;

public class UiTemplateTests : IDisposable
{
    readonly GameWorld game = new();
    readonly RootProbe root;

    public UiTemplateTests()
    {
        TypeRegistry.RegisterAssembly(typeof(AnimationComponent).Assembly);
        game.OpenRecords();
        GameDataManager.GetMissionDatas(0);
        root = new RootProbe();
    }

    public void Dispose() => game.Dispose();

    /// <summary>
    /// Node keys are paths, and strings starting with "@" refer to them, so renaming a node means
    /// changing its references too. The closing quotes set the margin stripped from every line,
    /// which puts Drawer at column zero.
    /// </summary>
    const string Yaml = """
        Drawer:
          components:
            Image: {}
            AnimationComponent:
              m_SequenceType: 0
              m_AnimInfos:
                - { m_AnimType: Move, m_Image: "@Drawer/Box:Image", m_Value: [0, -80, 0], m_Time: 0.5, m_Ease: OutBack,
                    m_CallBack: { m_CallBackEvent: ["@Drawer/Key.SetActive(true)"] } }
                - { m_AnimType: TextFade, m_Text: "@Drawer/Note:Label", m_Value: [0, 0, 1], m_Time: 0.5 }
              m_CompleteCall: { m_CallBackEvent: ["@Drawer/Note.SetActive(false)"] }
              m_AchievementIDS: [2]
              m_DelayedChatTimes: 1
            ImageBlink: { duration: 1, blinks: 2, m_PlayOnEnable: false }
            RepeatButton: { interval: 0.5, invokeOnce: true, onPress: ["@Drawer/Key.SetActive(false)"] }
            SetTextId: { textId: "A535" }
        Drawer/Box:
          components:
            Image: {}
            PlayFrameBySprites: { m_PlaySpd: 0.1, m_RepeatTime: 2, m_PlayType: PingPong, m_EndType: ShowLast, m_PlayOnEnable: false }
        Drawer/Key:
          active: false
          components:
            Image: {}
            MoveAuto: { m_MoveInfo: [ { m_Times: 1, m_MovePoint: [10, 0, 0], m_WaiteTimes: 0.5 } ] }
        Drawer/Note:
          components:
            PPText: { text: "note", resizeTextForBestFit: true }
            ScaleButton: { m_Trans: "@Drawer/Note", m_ScaleVec: [0.9, 0.9, 1] }
        """;

    [Fact]
    public void A_designed_drawer_loads_from_its_template_and_its_hooks_run_in_the_copy()
    {
        var template = Template.Parse(Yaml, "drawer.yaml");
        Assert.Empty(template.Errors);
        var copy = template.Instantiate();
        var anim = copy.GetComponent<AnimationComponent>();
        Assert.Equal(2, anim.m_AnimInfos.Count);
        // The reference must lead to the Image of this copy's own Box node.
        Assert.Same(copy.Find("Box").GetComponent<Image>(), anim.m_AnimInfos[0].m_Image);

        anim.InitSequence("OpenDrawer");
        anim.PlayTweener();
        // 0.6 s passes the end of the first 0.5 s animation, whose callback shows Key. The next
        // step brings the total to 1.1 s, enough for both animations end to end, so m_CompleteCall
        // has hidden Note.
        game.World.StepSeconds(0.6);
        Assert.True(copy.Find("Key").ActiveSelf);
        game.World.StepSeconds(0.5);
        Assert.False(copy.Find("Note").ActiveSelf);
        Assert.Equal(-80, copy.Find("Box").Rect.AnchoredY, 3);
        Assert.True(root.CanUITouch);
    }
}
