using Quillmoor.Engine.Scene;
using Quillmoor.Engine.UI;
using Quillmoor.Ports;

namespace Quillmoor.DevTools;

/// <summary>The developer window behind the developer-tools port: its cheat switch and text test.</summary>
public sealed class GameDevTools : IDevTools
{
    /// <summary>Installs the developer tools in <paramref name="world"/>.</summary>
    public static void Install(World world) => GamePorts.Install<IDevTools>(world, new GameDevTools());

    public bool CheatMode { get => Window_Test.m_cheatMode; set => Window_Test.m_cheatMode = value; }

    public void SetTextRed(Component text, string id)
    {
        if (text is Label label) Window_Test.SetTextRed(label, id);
    }
}
