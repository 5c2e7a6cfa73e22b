using Quillmoor.Engine.Scene;
using Quillmoor.Model;

namespace Quillmoor.Flow;

/// <summary>Until the cargo hold's hatch exists: going through it finishes the novice guide.</summary>
public sealed class GuideHatchStandIn : Component
{
    public void Btn_CompleteGuide() => DataMgr.CompleteGuide();
}
