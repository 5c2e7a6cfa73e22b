using Quillmoor.Engine.Scene;
using Quillmoor.Model;
using Quillmoor.Ports;

namespace Quillmoor.Flow;

/// <summary>
/// Until the scene operations exist: the hand hint of a scrolling panel. It shows until its key is done, and the
/// panel's first scroll does it (and saves it), so the hint goes for good.
/// </summary>
public sealed class SlideHandStandIn : Component, IHandItem
{
    /// <summary>The chapter key the first scroll writes.</summary>
    public string m_OperationName = "";

    public int m_Value => !string.IsNullOrEmpty(m_OperationName) && DataMgr.IsDo(m_OperationName) ? 1 : 0;

    public void Init() => Node.SetActive(m_Value == 0);

    protected override void Start() => Init();

    public void OnPointerClickSave(bool isSave)
    {
        if (m_Value != 0) return;
        if (isSave && !string.IsNullOrEmpty(m_OperationName)) DataMgr.SaveDo(m_OperationName);
        Node.SetActive(false);
    }
}
