using Quillmoor.Model;
using Quillmoor.Tests.Fakes;

namespace Quillmoor.Tests.Model;

/// <summary>Keeps the texts the model asks to show.</summary>
public sealed class FeedbackStandIn : IFeedbackListener
{
    public readonly List<string> FloatingTexts = new();
    public readonly List<string> Banners = new();

    public void ShowFloatingText(string Text) => FloatingTexts.Add(Text);
    public void ShowCompleteAchievement(string word) => Banners.Add(word);
}

/// <summary>Counts the redraws the model asks of the screens.</summary>
public sealed class ScreensStandIn : ScreensFake
{
    public int GoldRefreshes, BagResets;

    public override void RefreshGold() => GoldRefreshes++;
    public override void ResetBagInfo() => BagResets++;
}

/// <summary>Holds keys in this run's temporary store the way the collapse phase does.</summary>
public sealed class TemporaryStandIn
{
    public void Hold(string key, string value = "1") => TemporaryData.Values[key] = value;
}

/// <summary>The placement table loaded at start-up, so that a bad table stops the start-up as the ads will.</summary>
public sealed class ProgressStandIn : PlatformFake
{
    public ShowAdData AdData { get; private set; }

    public override void InitPlacementAds() => AdData = ShowAdData.Load("ShowAdData");
}
