using Quillmoor.Engine.Scene;

namespace Quillmoor.Flow;

/// <summary>A mission scene: a full scene of a chapter, opened behind a black fade unless told otherwise.</summary>
public class MissionSceneBase : Component
{
    /// <summary>Open the scene behind a black fade.</summary>
    public bool m_IsDrakOpen = true;
    public bool IsOpen;

    public virtual void Btn_OpenNoAnim(Action action) => MissionManager.Instance.OpenMissionSceneNoAnim(this, action);
    public virtual void Btn_Open(Action action) => MissionManager.Instance.OpenMissionScene(this, action);
    public virtual void Btn_Open() => MissionManager.Instance.OpenMissionScene(this, null);
    public virtual void Btn_Close(string openSceneName) => MissionManager.Instance.OpenMissionSceneByName(openSceneName, true);
    public virtual void Init() { }
    public virtual void SetActiveTrue() => Node.SetActive(true);

    public virtual void Open()
    {
        IsOpen = true;
        Node.SetActive(true);
    }

    public virtual void Close()
    {
        IsOpen = false;
        Node.SetActive(false);
    }
}
