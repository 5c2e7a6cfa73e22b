using Quillmoor.Engine.Scene;
using Quillmoor.Engine.UI;
using Quillmoor.Model;

namespace Quillmoor.UI;

/// <summary>Fills a text from a text id in the current language whenever it is enabled.</summary>
public class SetTextId : Component
{
    /// <summary>The text filled; the one on this object when unset.</summary>
    public Label m_text;
    [TextId]
    public string textId;

    protected override void OnEnable() => RestText();

    public virtual void RestText()
    {
        if (!m_text) m_text = GetComponent<Label>();
        if (m_text && !string.IsNullOrEmpty(textId)) m_text.Text = Resolve(textId);
    }

    /// <summary>Stands for <c>Extension.SetText</c>: the id's text, or the id itself.</summary>
    protected virtual string Resolve(string id) => LanguageManager.GetText(id);
}

/// <summary>Like <see cref="SetTextId"/>, with each written-out "\u3000" shown as the ideographic space.</summary>
public class SetTextIdEscape : SetTextId
{
    public override void RestText() => base.RestText();

    protected override string Resolve(string id) => LanguageManager.Instance.GetLanguageTextEscape(id);
}
