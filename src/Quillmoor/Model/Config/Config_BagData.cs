using Quillmoor.Foundation.Sdk;

namespace Quillmoor.Model;

/// <summary>Tables "BagItem" (the inventory items by name) and, in <see cref="m_BagWordData"/>, "BagWord".</summary>
public class Config_BagData : DataBase
{
    public List<Config_BagInfo> bagItem;
    Dictionary<string, Config_BagInfo> m_DataDic;
    public BagWordData m_BagWordData;

    public class Config_BagInfo
    {
        public string ID = "";
        /// <summary>The item name: the index key and the item's sprite name.</summary>
        public string Name = "";
        /// <summary>The decimal value of the <see cref="ItemType"/>.</summary>
        public string Type = "0";
        public int HostCompound;
        /// <summary>The item names this item combines with.</summary>
        public string[] SecondaryCompound;
        /// <summary>The item a combination produces.</summary>
        public string CompoundName = "";
        public string ChatId = "";
    }

    /// <summary>Reads the item table, then the word table; a missing item table or any failure of the words raises.</summary>
    public static Config_BagData Create(string fileName, string wordName)
    {
        var table = ConfigLoading.TryReadM<Config_BagData>(fileName, out var unreadable);
        if (table != null)
        {
            table.bagItem ??= new List<Config_BagInfo>();
            table.m_DataDic = new Dictionary<string, Config_BagInfo>(StringComparer.Ordinal);
            foreach (var row in table.bagItem)
            {
                if (row == null || string.IsNullOrEmpty(row.Name)) continue;
                if (table.m_DataDic.TryAdd(row.Name, row)) continue;
                Log.e("------------>有相同的背包名称:  " + row.Name);
                throw new ConfigTableException("------------>有相同的背包名称:  " + row.Name);
            }
        }
        try
        {
            if (table == null) throw unreadable ?? new ConfigTableException("the item table \"" + fileName + "\" did not load");
            var words = ConfigLoading.Text(wordName);
            if (words == null) throw new ConfigTableException("no asset \"" + wordName + "\"");
            table.m_BagWordData = ConfigLoading.ReadE<BagWordData>(words, wordName);
        }
        catch (ConfigTableException e)
        {
            // The start-up logs the one line that stops it.
            throw e.Prefixed("提示多语言配置文件错误!");
        }
        return table;
    }

    /// <summary>The row of an item name; a warning and null when the table has none.</summary>
    public Config_BagInfo GetConfig_BagInfo(string ItemName)
    {
        if (ItemName != null && m_DataDic.TryGetValue(ItemName, out var row)) return row;
        Log.w("没有道具: " + ItemName + " 的信息");
        return null;
    }

    /// <summary>The item's display name in the current language; "" when the word table has none.</summary>
    public string GetBagName(string id) => m_BagWordData?.GetBagWord(id) ?? "";
}

/// <summary>Table "BagWord": the items' display names.</summary>
public class BagWordData
{
    public List<BagWordInfo> bagWord;

    public string GetBagWord(string ID) => WordLookup.Find(bagWord, ID);
}
