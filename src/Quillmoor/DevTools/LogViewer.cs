using System.Text;
using Quillmoor.Engine.Runtime;
using Quillmoor.Engine.Scene;
using Quillmoor.Engine.UI;

namespace Quillmoor.DevTools;

/// <summary>The in-game log viewer: the latest lines of the engine log in one text, shown on demand.</summary>
public sealed class LogViewer : Component
{
    public Label m_Text;
    /// <summary>How many of the latest lines it shows.</summary>
    public int m_Lines = 18;

    public void Show()
    {
        Node.SetActive(true);
        Refresh();
    }

    public void Hide() => Node.SetActive(false);

    public void Refresh()
    {
        if (m_Text == null) return;
        var entries = EngineLog.Snapshot();
        var text = new StringBuilder();
        for (var i = Math.Max(0, entries.Length - m_Lines); i < entries.Length; i++)
        {
            var e = entries[i];
            text.Append(e.Level switch { LogLevel.Warning => "W ", LogLevel.Error => "E ", _ => "  " });
            var line = e.Message.Replace('\n', ' ');
            text.Append(line.Length > 120 ? line[..120] + "…" : line).Append('\n');
        }
        m_Text.Text = text.ToString();
    }
}
