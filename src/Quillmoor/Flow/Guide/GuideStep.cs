using Quillmoor.Engine.Runtime;
using Quillmoor.Engine.Scene;

namespace Quillmoor.Flow;

/// <summary>Marks a UI element as the target of the guide steps it lists.</summary>
public sealed class GuideStep : Component
{
    /// <summary>What the content check calls a step id.</summary>
    public const string Kind = "guide step";

    [NamesGiven(Kind)] public List<string> StepID = new();

    public bool IsHaveStep(string id) => StepID.Contains(id);

    public void AddStep(string id)
    {
        if (StepID.Contains(id))
        {
            EngineLog.Info("重复的StepID: " + id);
            return;
        }
        StepID.Add(id);
    }
}
