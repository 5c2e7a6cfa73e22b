using Quillmoor.Foundation;

namespace Quillmoor.Model;

/// <summary>What the model shows the player; the UI root answers once it starts.</summary>
public interface IFeedbackListener
{
    void ShowFloatingText(string Text);
    /// <summary>Slides in the achievement banner with the title text.</summary>
    void ShowCompleteAchievement(string word);
}

/// <summary>The listener of this run's feedback; with none, nothing is shown.</summary>
public static class Feedback
{
    static readonly RunLocal<IFeedbackListener> listener = new();

    public static IFeedbackListener Listener { get => listener.Value; set => listener.Value = value; }
}
