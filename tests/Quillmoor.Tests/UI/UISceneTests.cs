/*
 * Checks how a UISceneBase becomes complete: through the end of its opening chat, through a flag
 * saved earlier, or by opening with no chat set. Each test builds its scene with one helper on a
 * fresh UiWorld, calls Init or Open by hand, and reads the outcome from two child nodes and the
 * stored flag. Chats reach only the recording screens, so a test must end them itself.
 */
using Quillmoor.Engine.Scene;
using Quillmoor.Flow;
using Quillmoor.Model;

namespace Quillmoor.Tests.UI;

public class UISceneTests : IDisposable
{
    readonly UiWorld ui = new();
    readonly ChapterFixture chapter;

    public UISceneTests() { chapter = new ChapterFixture(ui); }
    public void Dispose() => ui.Dispose();

    UISceneBase Scene(string key, out Node shown, out Node hidden)
    {
        var scene = new Node("Scene_Bridge").AddComponent<UISceneBase>();
        scene.Node.SetActive(false);
        shown = new Node("Shown", scene.Node);
        shown.SetActive(false);
        hidden = new Node("Hidden", scene.Node);
        scene.m_OperationName = key;
        scene.m_ObjActiveTrue = [shown, null];
        // The two children start in the opposite state to the completed one, so a scene that does
        // nothing fails the checks.
        scene.m_ObjActiveFalse = [hidden];
        return scene;
    }

    [Fact]
    public void Its_opening_chat_starts_after_a_pause_and_its_end_completes_and_saves_the_scene()
    {
        var scene = Scene("Scene_BridgeDone", out var shown, out var hidden);
        scene.m_OpenChatID = ["D1_020"];
        scene.Init();
        scene.Open();
        // The two steps bracket the pause: no chat at 0.2 s, a started one by 0.4 s.
        ui.Seconds(0.2);
        Assert.DoesNotContain("StartChat1 D1_020", ui.Screens.Calls);
        ui.Seconds(0.2);
        Assert.Contains("StartChat1 D1_020", ui.Screens.Calls);
        Assert.False(shown.ActiveSelf);

        ui.Screens.EndChat("D1_020");
        Assert.Equal("1", DataMgr.GetString("Scene_BridgeDone", ""));
        Assert.True(shown.ActiveSelf);
        Assert.False(hidden.ActiveSelf);
    }

    [Fact]
    public void A_saved_flag_completes_it_at_init_and_no_chat_completes_it_on_open()
    {
        DataMgr.SaveString("Scene_BridgeDone", "1");
        var done = Scene("Scene_BridgeDone", out var shown, out _);
        done.Init();
        Assert.True(shown.ActiveSelf);

        var fresh = Scene("Scene_Other", out var freshShown, out _);
        fresh.Open();
        Assert.True(freshShown.ActiveSelf);
        Assert.Equal("1", fresh.m_Value);
    }

    [Fact]
    public void Without_a_key_the_flag_is_never_written()
    {
        var scene = Scene("", out var shown, out _);
        scene.Open();
        Assert.True(shown.ActiveSelf);
        Assert.Equal("", scene.m_Value);
    }
}
