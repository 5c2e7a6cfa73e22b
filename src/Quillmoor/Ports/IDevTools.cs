using Quillmoor.Engine.Scene;

namespace Quillmoor.Ports;

/// <summary>What the lower layers ask of the developer window (<c>Window_Test</c>).</summary>
public interface IDevTools
{
    /// <summary><c>Window_Test.m_cheatMode</c>.</summary>
    bool CheatMode { get; set; }
    /// <summary><c>Window_Test.SetTextRed</c>: the developer text-test colour of a text.</summary>
    void SetTextRed(Component text, string id);
}
