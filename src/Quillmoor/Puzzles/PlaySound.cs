namespace Quillmoor.Puzzles;

/// <summary>An effect played some seconds into a success sequence.</summary>
public sealed class PlaySound
{
    public string m_BeginSoundName = "";
    public float m_BeginSoundDelayed;
    /// <summary>Read by the scene operations only: the effect stops this many seconds after the sequence starts.</summary>
    public float m_DelayPause;
}
