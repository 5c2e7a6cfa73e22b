/*
 * Tests the developer button panel, from the action that fills it to its close button, and the
 * static level counter of the SDK harness. Buttons are keyed by name in the panel's dictionary,
 * which the test reads to press them.
 */
using Quillmoor.DevTools;
using Quillmoor.Engine.Runtime;
using Quillmoor.Engine.UI;
using Quillmoor.Tests.UI;

namespace Quillmoor.Tests.DevTools;

/// <summary>The developer button panel from its build resource, and the SDK harness's level counter.</summary>
public class DebugPanelTests
{
    [Theory]
    [InlineData(1920, 1080, 1080 / 640f)]
    [InlineData(1080, 1920, 1080 / 1136f)]
    public void The_panel_builds_its_buttons_from_the_initial_action_scaled_to_the_screen(int width, int height, float k)
    {
        using var ui = new UiWorld(width, height);
        var panel = OmbrixDebugPanel.ShowOmbrixDebugPanel();
        Assert.Same(panel, OmbrixDebugPanel.self);
        var taps = new List<string>();
        panel.SetInitAction(() =>
        {
            OmbrixDebugPanel.AddBtn("", () => taps.Add("first"));
            OmbrixDebugPanel.AddBtn("", () => taps.Add("second"));
            OmbrixDebugPanel.AddBtn("Ads", () => taps.Add("ads"));
            OmbrixDebugPanel.AddBtn("Ads", () => taps.Add("again"));
        });
        var grid = panel.m_BtnParent.GetComponent<GridLayoutGroup>();
        // Read before the step, since the size is scaled by the time the step ends.
        var cell = grid.CellSize;
        ui.Step();

        // An empty name gets a running number as its key while its label stays empty. The second
        // "Ads" is dropped with a warning, so pressing it runs the first action.
        Assert.Equal(["0", "1", "Ads"], panel.btns.Keys);
        Assert.True(ui.Logged(LogLevel.Warning, "\"Ads\" already"));
        Assert.Equal("", panel.btns["0"].GetComponentInChildren<Label>().Text);
        Assert.Equal("Ads", panel.btns["Ads"].GetComponentInChildren<Label>().Text);
        panel.btns["Ads"].Press();
        panel.btns["1"].Press();
        Assert.Equal(["ads", "second"], taps);
        Assert.Equal(cell.X * k, grid.CellSize.X, 3);
        Assert.Equal(cell.Y * k, grid.CellSize.Y, 3);

        panel.Node.Find("DebugPanel/Btn_Close").GetComponent<Button>().Press();
        ui.Step();
        Assert.False(panel.IsAlive);
    }

    [Fact]
    public void Three_level_events_report_levels_one_to_three()
    {
        using var ui = new UiWorld(1136, 640);
        var levels = new List<int>();
        for (var i = 0; i < 3; i++)
        {
            Test.Btn_updateLevelEvent();
            levels.Add(Test.level);
        }
        // The counter is static and raised before it is read, so the first event reports 1.
        Assert.Equal([1, 2, 3], levels);
    }
}
