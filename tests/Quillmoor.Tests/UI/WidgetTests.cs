/*
 * Exercises small UI widgets one at a time on a bare game world: localised texts, several kinds of
 * button, a progress bar, best-fit text and an automatic collider. Each test builds its nodes in
 * code, calls handlers or setters directly, and steps the world where a timer, tween or first run
 * is involved. The constructor supplies a small language table before LanguageManager.Init, so
 * that the text lookups have known rows. Many asserts depend on the exact time stepped before
 * them.
 */
using System.Numerics;
using Quillmoor.Engine.Physics2D;
using Quillmoor.Engine.Scene;
using Quillmoor.Engine.UI;
using Quillmoor.Tests.Model;
using Quillmoor.UI;
using Quillmoor.Model;
using Color = Quillmoor.Engine.Color;

namespace Quillmoor.Tests.UI;

public class WidgetTests : IDisposable
{
    const double Dt = 1.0 / 100;
    readonly GameWorld game = new(Engine.Runtime.SystemLanguage.English);

    public WidgetTests()
    {
        game.UseAssets(TableAssets.Built(game.World).Text("LanguageText",
            "{\"languageText\":[{\"ID\":\"T1\",\"Ch\":\"一\",\"En\":\"One\",\"Ch_TW\":\"壹\"},{\"ID\":\"T2\",\"En\":\"A\\\\u3000B\\\\u3000C\"}]}"));
        game.OpenRecords();
        LanguageManager.Instance.Init();
    }

    public void Dispose() => game.Dispose();

    static T Widget<T>(string text, string id) where T : SetTextId, new()
    {
        var node = new Node("Caption");
        // The node stays inactive until textId is set, because the widget fills its text on being
        // enabled; an active node would run that with no id yet.
        node.SetActive(false);
        node.AddComponent<Label>().Text = text;
        var widget = node.AddComponent<T>();
        widget.textId = id;
        node.SetActive(true);
        return widget;
    }

    /// <summary>
    /// An empty or null id leaves the designed text alone, while an id with no row, Z9, is shown as
    /// itself.
    /// </summary>
    [Theory]
    [InlineData("", "Designed")]
    [InlineData(null, "Designed")]
    [InlineData("T1", "One")]
    [InlineData("Z9", "Z9")]
    public void A_text_id_fills_the_text_when_enabled(string id, string shown)
    {
        var widget = Widget<SetTextId>("Designed", id);
        Assert.Equal(shown, widget.Node.GetComponent<Label>().Text);
    }

    [Fact]
    public void The_text_follows_a_language_change_on_the_next_refresh_and_the_escaped_form_turns_the_spaces()
    {
        var widget = Widget<SetTextId>("", "T1");
        GameDataManager.Language = 3;
        widget.RestText();
        Assert.Equal("壹", widget.m_text.Text);

        GameDataManager.Language = 2;

        // The same row gives real wide spaces through SetTextIdEscape and the untouched backslash
        // form through SetTextId.
        Assert.Equal("A\u3000B\u3000C", Widget<SetTextIdEscape>("", "T2").m_text.Text);
        Assert.Equal("A\\u3000B\\u3000C", Widget<SetTextId>("", "T2").m_text.Text);
    }

    (RepeatButton Button, List<string> Log) Repeat(bool invokeOnce = false, bool isLoosen = false)
    {
        var button = new Node("Hold").AddComponent<RepeatButton>();
        button.invokeOnce = invokeOnce;
        button.isLoosen = isLoosen;
        var log = new List<string>();
        button.onClickDown.AddListener(() => log.Add("down"));
        // The time in the entry lets a test check when the first press came, not just how many
        // there were.
        button.onPress.AddListener(() => log.Add("press@" + game.World.Time.Time.ToString("0.00")));
        button.onRelease.AddListener(() => log.Add("up"));
        return (button, log);
    }

    /// <summary>
    /// 250 frames of 0.01 s are held. The first press comes at 1.01, just past one second, and one
    /// per frame up to 2.50 makes 150. The range allows one frame of rounding; for invokeOnce,
    /// reading held[0] also rules out zero.
    /// </summary>
    [Theory]
    [InlineData(false, 150)]
    [InlineData(true, 1)]
    public void A_held_repeat_button_presses_every_frame_after_the_interval_or_once(bool invokeOnce, int presses)
    {
        var (button, log) = Repeat(invokeOnce);
        button.OnPointerDown(new PointerEventData());
        game.World.StepSeconds(2.5, Dt);
        button.OnPointerUp(new PointerEventData());

        Assert.Equal("down", log[0]);
        Assert.Equal("up", log[^1]);
        var held = log.Where(l => l.StartsWith("press")).ToList();
        Assert.InRange(held.Count, presses - 1, presses);
        Assert.Equal("press@1.01", held[0]);
    }

    [Fact]
    public void A_press_with_two_fingers_down_starts_nothing()
    {
        var (button, log) = Repeat();
        // The count is set before the press, as the handler checks it there; even the "down" event
        // must not fire.
        game.World.Input.TouchCount = 2;
        button.OnPointerDown(new PointerEventData());
        game.World.StepSeconds(2, Dt);
        Assert.Empty(log);
    }

    /// <summary>
    /// Without isLoosen both the exit and the later pointer-up raise onRelease, giving 2; with it
    /// the exit is ignored, giving 1.
    /// </summary>
    [Theory]
    [InlineData(false, 2)]
    [InlineData(true, 1)]
    public void Leaving_a_repeat_button_releases_it_unless_it_is_loose(bool isLoosen, int releases)
    {
        var (button, log) = Repeat(isLoosen: isLoosen);
        button.OnPointerDown(new PointerEventData());
        button.OnPointerExit(new PointerEventData());
        button.OnPointerUp(new PointerEventData());
        Assert.Equal(releases, log.Count(l => l == "up"));
    }

    [Fact]
    public void Disabling_a_repeat_button_ends_the_press_without_a_release()
    {
        var (button, log) = Repeat();
        button.OnPointerDown(new PointerEventData());
        button.Enabled = false;
        button.Enabled = true;
        // Two seconds is well past the one-second wait, so a press that survived the disabling
        // would show up in the log.
        game.World.StepSeconds(2, Dt);
        Assert.Equal(["down"], log);
    }

    [Fact]
    public void A_second_press_during_the_release_first_jumps_the_scale_back_to_one()
    {
        var node = new Node("Btn");
        var button = node.AddComponent<ScaleButton>();
        button.m_Trans = node;
        button.OnPointerDown(new PointerEventData());
        game.World.StepSeconds(0.2, Dt);
        Assert.Equal(new Vector3(0.85f), node.Rect.LocalScale);
        button.OnPointerUp(new PointerEventData());
        // Stopping partway through the release leaves the scale between 0.85 and 1, so the jump to
        // exactly one on the next press can be told from a finished release.
        game.World.StepSeconds(0.05, Dt);
        Assert.InRange(node.Rect.LocalScale.X, 0.86f, 0.99f);

        button.OnPointerDown(new PointerEventData());
        Assert.Equal(Vector3.One, node.Rect.LocalScale);
        game.World.StepSeconds(0.2, Dt);
        Assert.Equal(new Vector3(0.85f), node.Rect.LocalScale);
    }

    [Fact]
    public void A_colour_button_darkens_its_subtree_and_restores_the_first_colours_keeping_alphas()
    {
        var root = new Node("Btn");
        var face = root.AddComponent<Image>();
        face.Color = new Color(1, 0.5f, 0.25f, 1);
        var label = new Node("Text", root).AddComponent<Label>();
        label.Color = new Color(0, 0, 1, 0.5f);
        var button = root.AddComponent<ColorButton>();
        game.Step();

        button.OnPointerDown(new PointerEventData());
        // The dark shade replaces red, green and blue rather than scaling them: 1, 0.5 and 0.25
        // all become 0.6. Only the alpha stays each graphic's own.
        Assert.Equal(new Color(0.6f, 0.6f, 0.6f, 1), face.Color);
        Assert.Equal(new Color(0.6f, 0.6f, 0.6f, 0.5f), label.Color);

        // An alpha changed during the press must survive it: the release restores the colour
        // channels but keeps 0.2, not the earlier 0.5.
        label.Alpha = 0.2f;
        button.OnPointerUp(new PointerEventData());
        Assert.Equal(new Color(1, 0.5f, 0.25f, 1), face.Color);
        Assert.Equal(new Color(0, 0, 1, 0.2f), label.Color);
    }

    [Theory]
    [InlineData(1.7f, 1f)]
    [InlineData(-0.2f, 0f)]
    [InlineData(0.4f, 0.4f)]
    public void A_progress_bar_clamps_its_value_into_the_fill(float set, float stored)
    {
        var bar = new Node("Bar").AddComponent<ProgressBar>();
        bar.m_BarImage = new Node("Fill", bar.Node).AddComponent<Image>();
        bar.Value = set;
        Assert.Equal(stored, bar.Value);
        Assert.Equal(stored, bar.m_BarImage.FillAmount);
    }

    [Fact]
    public void Hiding_a_progress_bar_with_a_mask_hides_the_mask_and_the_background_too()
    {
        var bar = new Node("Bar").AddComponent<ProgressBar>();
        bar.Node.AddComponent<Image>();
        var fill = new Node("Fill", bar.Node).AddComponent<Image>();
        var mask = new Node("Mask", bar.Node).AddComponent<Image>();
        // Only the fill is handed to the bar, so hiding the mask depends on the bar finding that
        // child itself.
        bar.m_BarImage = fill;

        bar.SetActive(false);
        Assert.False(fill.Node.ActiveSelf);
        Assert.False(mask.Node.ActiveSelf);
        Assert.False(bar.Node.ActiveSelf);
    }

    [Fact]
    public void A_best_fit_text_that_fits_at_no_size_is_laid_out_at_the_smallest()
    {
        var node = new Node("Long");
        node.Rect.SizeDelta = new Vector2(40, 12);
        var text = node.AddComponent<PPText>();
        text.ResizeTextForBestFit = true;
        text.ResizeTextMinSize = 8;
        text.ResizeTextMaxSize = 30;
        // 300 characters cannot fit a 40 by 12 box even at size 8, so the minimum is used and just
        // one line shows. The short text afterwards proves that the size is worked out again when
        // the text changes.
        text.Text = string.Concat(Enumerable.Repeat("word ", 60));

        Assert.Equal(8, text.EffectiveFontSize);
        Assert.Equal(1, text.VisibleLines);

        text.Text = "Hi";
        Assert.InRange(text.EffectiveFontSize, 9, 30);
        Assert.True(text.preferredWidth > 0);
    }

    [Fact]
    public void An_irregular_button_and_an_automatic_collider_set_themselves_up_on_first_run()
    {
        var node = new Node("Shape");
        node.Rect.SizeDelta = new Vector2(100, 60);
        var image = node.AddComponent<Image>();
        node.AddComponent<IrregularButton>();
        var box = node.AddComponent<BoxCollider2D>();
        node.AddComponent<ColliderAuto>().m_Excursion = new Vector2(10, 20);
        // Both components do their setup on this first frame. The collider takes the node's size
        // less m_Excursion: 100 - 10 = 90 and 60 - 20 = 40.
        game.Step();

        Assert.Equal(0.5f, image.AlphaHitTestMinimumThreshold);
        Assert.Equal(new Vector2(90, 40), box.Size);
    }
}
