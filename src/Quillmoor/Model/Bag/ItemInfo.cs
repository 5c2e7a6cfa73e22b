using Quillmoor.Engine.Rendering;

namespace Quillmoor.Model;

/// <summary>The kind of an inventory item.</summary>
public enum ItemType
{
    Normal = 0,
    BagPop = 1,
    Tip = 2,
    Combi = 3,
    Split = 4,
}

/// <summary>An inventory item as the bag window shows it (made by <see cref="GameDataManager.GetItemInfo"/>).</summary>
public class ItemInfo
{
    public string m_ItemName;
    public ItemType m_ItemType;
    public Sprite m_Sprite;
    public Sprite m_BigSprite;
    public string[] m_SecondaryCompound;
    public string m_compoundName;
    public string m_ChatId;

    public ItemInfo(string itemName, ItemType itemType)
    {
        m_ItemName = itemName;
        m_ItemType = itemType;
        m_ChatId = "";
    }
}
