/*
 * Checks how the desktop versions of the game's platform services behave in a headless host:
 * opening web pages, leaving the game and showing ads. Outside effects are replaced by recorders,
 * a Browser function that collects addresses and a Listener that collects ad events, and the tests
 * compare what was recorded. Ad time passes by stepping the host's frames.
 */
using Quillmoor.Desktop.Sdk;
using Quillmoor.Engine.Host;
using Quillmoor.Platform;

namespace Quillmoor.Playthrough.Tests;

public class DesktopHostTests
{
    /// <summary>
    /// An absolute address is not enough, since file: and javascript: are refused by their scheme.
    /// The last case is accepted, but as a single Uri whose AbsoluteUri escapes the spaces as %20.
    /// </summary>
    [Theory]
    [InlineData("https://quillmoor.example/privacy.html", true)]
    [InlineData("http://quillmoor.example/", true)]
    [InlineData("", false)]
    [InlineData("quillmoor.example", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("https://x.example/a b; rm -rf ~", true)]
    public void Only_absolute_web_addresses_reach_the_browser_as_one_argument(string url, bool opened)
    {
        using var host = new HeadlessHost();
        var asked = new List<Uri>();
        var utils = new DesktopAppUtils(host.World) { Browser = u => { asked.Add(u); return true; } };
        utils.ShowWeb(url);
        Assert.Equal(opened ? 1 : 0, asked.Count);
        if (opened) Assert.StartsWith("http", asked[0].AbsoluteUri);
    }

    [Fact]
    public void The_host_exit_ends_the_game()
    {
        using var host = new HeadlessHost();
        new DesktopAppUtils(host.World).exitGame();
        Assert.True(host.World.App.IsQuitting);
    }

    /// <summary>
    /// Notes the callbacks in the order they come, which is what the ad test compares. Clicks are
    /// not noted.
    /// </summary>
    sealed class Listener : IMediationListener
    {
        public readonly List<string> Seen = new();
        public void OnLoaded(string id) => Seen.Add("loaded");
        public void OnLoadFailed(string id, string code, string message) => Seen.Add("load failed");
        public void OnPlayStart(string id, string json) => Seen.Add("start");
        public void OnPlayEnd(string id, string json) => Seen.Add("end");
        public void OnPlayFailed(string id, string code, string message) => Seen.Add("failed");
        public void OnClicked(string id, string json) { }
        public void OnReward(string id, string json) => Seen.Add("reward");
        public void OnClosed(string id, string json) => Seen.Add("closed");
    }

    /// <summary>
    /// Closed after 0 s, the ad reports neither end nor reward; 9 s is enough for its countdown.
    /// LateReward moves the reward behind the close. The final "loaded" is the next ad, fetched by
    /// the auto-load without another call.
    /// </summary>
    [Theory]
    [InlineData(AdMode.Fill, 0, "loaded start closed loaded")]
    [InlineData(AdMode.Fill, 9, "loaded start end reward closed loaded")]
    [InlineData(AdMode.LateReward, 9, "loaded start end closed reward loaded")]
    [InlineData(AdMode.FailToShow, 9, "loaded failed loaded")]
    [InlineData(AdMode.NoFill, 9, "load failed")]
    public void The_window_ad_reports_by_its_scripted_mode_and_pays_only_after_its_countdown(AdMode mode, double watched, string seen)
    {
        using var host = new HeadlessHost();
        var ads = new DesktopAdNetwork(mode);
        var listener = new Listener();
        ads.Init("a", "k");
        ads.AddAutoLoad(PlacementKind.Rewarded, "r", listener);
        ads.Show("r", new Dictionary<string, string>());
        var view = host.World.FindComponent<DesktopAdView>();
        // Without a view there is nothing to watch or close, and the events noted so far must
        // already be the whole list.
        if (view != null)
        {
            host.StepSeconds(watched);
            view.Close();
        }
        Assert.Equal(seen, string.Join(" ", listener.Seen));
    }
}
