using Quillmoor.Engine.Rendering;
using Quillmoor.Engine.Runtime;
using Quillmoor.Engine.Scene;
using Quillmoor.Engine.UI;
using Quillmoor.Model;
using Quillmoor.Screens;
using Quillmoor.UI;

namespace Quillmoor.DevTools;

/// <summary>
/// The get-item window: one entry per bag item, grouped by the digit in the item's name, and a typed name; a tap
/// puts the item into the inventory. The entries are made once and reused on every opening.
/// </summary>
public sealed class Window_GetBagItem : WindowBase
{
    /// <summary>The entry template.</summary>
    public DebugGetBagItem m_item;
    /// <summary>The groups: its odd-numbered children (from 0) take the entries, group d at child 2d − 1.</summary>
    public Node m_Content;
    public TextField m_InputField;
    public List<DebugGetBagItem> listItems;

    public static Window_GetBagItem OpenWindow() => WindowManager.Instance.OpenWindow<Window_GetBagItem>(WindowName.Window_GetBagItem);

    public override void Init(WindowName Name)
    {
        base.Init(Name);
        listItems = new List<DebugGetBagItem>();
        m_item?.Node.SetActive(false);
    }

    public override void Open()
    {
        base.Open();
        listItems ??= new List<DebugGetBagItem>();
        foreach (var entry in listItems) entry.Node.SetActive(false);
        var rows = GameDataManager.ConfigBagData?.bagItem ?? [];
        if (m_item == null) return;
        var textures = AssetBundleLoad.GetNowTexturesName();
        for (var j = 0; j < rows.Count; j++)
        {
            var row = rows[j];
            DebugGetBagItem entry;
            if (j < listItems.Count) entry = listItems[j];
            else
            {
                entry = Instantiator.Instantiate(m_item, GetParent(row.Name));
                listItems.Add(entry);
            }
            entry.Node.SetActive(true);
            entry.OnClickAction = Btn_GetItem3;
            entry.m_ItemName = row.Name;
            var image = entry.Node.Find("Image")?.GetComponent<Image>();
            var sprite = AssetBundleManager.LoadAsset<Sprite>(textures, row.Name);
            if (image != null && sprite != null) image.Sprite = sprite;
            var label = entry.Node.Find("Text")?.GetComponent<Label>();
            if (label != null) label.Text = GameDataManager.ConfigBagData.GetBagName(row.Name);
        }
    }

    /// <summary>The group of an item: the digit d that is its name's second character picks child 2d − 1; any other name the first group.</summary>
    public Node GetParent(string name)
    {
        if (m_Content == null) return null;
        var d = name is { Length: > 1 } && char.IsAsciiDigit(name[1]) ? name[1] - '0' : 0;
        var index = 2 * d - 1;
        if (d >= 1 && index < m_Content.ChildCount) return m_Content.GetChild(index);
        EngineLog.Warning("The item " + name + " names no group; it is listed in the first.");
        return m_Content.ChildCount > 1 ? m_Content.GetChild(1) : m_Content;
    }

    public void Btn_GetItem() { }

    public void Btn_GetItem2() => Btn_GetItem3(m_InputField?.Text?.Trim() ?? "");

    public void Btn_GetItem3(string str)
    {
        var bag = Window_Bag.GetWindow();
        if (bag == null)
        {
            EngineLog.Warning("No inventory is open: the item " + str + " is not given.");
            return;
        }
        bag.GetItemId(str, true, true);
    }
}

/// <summary>An entry of the get-item window: its tap hands the item name to the window.</summary>
public sealed class DebugGetBagItem : Component
{
    public string m_ItemName = "";
    public Action<string> OnClickAction;

    public void Btn_OnClick() => OnClickAction?.Invoke(m_ItemName);
}
