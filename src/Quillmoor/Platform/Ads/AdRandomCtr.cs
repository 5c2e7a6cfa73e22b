using System.Security.Cryptography;
using System.Text.Json;
using Quillmoor.Engine.Assets;
using Quillmoor.Engine.Runtime;
using Quillmoor.Engine.Scene;
using Quillmoor.Foundation;
using Quillmoor.Foundation.Sdk;
using Quillmoor.Ports;

namespace Quillmoor.Platform;

/// <summary>The weight file "adsdkconfig": rewarded weights by device language, the streak cap, optional interstitial weights.</summary>
public sealed class AdConfig
{
    public AdConfigItem cn;
    public AdConfigItem other;
    public int oneAdPlayMaxCount = 2;
    public int InterstitialAdTime = 240;
    public AdConfig InterstitialAd;
}

/// <summary>Network names and their weights, in the same order.</summary>
public sealed class AdConfigItem
{
    public string[] key;
    public int[] value;
}

public class RandomObject
{
    public int Weight;
}

public class ItemRandomObject : RandomObject
{
    public int item;
    public string name;
    public ADTYPE adtype;
}

/// <summary>A streak: the network drawn last and how many times in a row.</summary>
public sealed class LookCount
{
    public ADTYPE type = ADTYPE.A_Auto;
    public int count;
}

/// <summary>The random source of the weighted draw: an integer below a total, and the shuffle of the fallback pick.</summary>
public interface IAdRandom
{
    int Next(int total);
    List<T> Shuffle<T>(List<T> list);
}

/// <summary>
/// The weighted choice among ready networks. The draw re-seeds the world's shared random generator from the local
/// clock's ticks, as the game always has; tests put their own <see cref="Random"/> in.
/// </summary>
public static class AdRandomCtr
{
    public const string ResourceName = "adsdkconfig";

    static readonly RunLocal<List<ItemRandomObject>> _cn = new(), _other = new(), _cnInter = new(), _otherInter = new();
    static readonly RunLocal<int> _cap = new(() => 2), _capInter = new(() => 2), _waitTime = new(() => 240);
    static readonly RunLocal<IAdRandom> random = new();

    public static List<ItemRandomObject> cn { get => _cn.Value; set => _cn.Value = value; }
    public static List<ItemRandomObject> other { get => _other.Value; set => _other.Value = value; }
    public static List<ItemRandomObject> cnInterstitialAd { get => _cnInter.Value; set => _cnInter.Value = value; }
    public static List<ItemRandomObject> otherInterstitialAd { get => _otherInter.Value; set => _otherInter.Value = value; }
    public static int oneAdPlayMaxCount { get => _cap.Value; set => _cap.Value = value; }
    public static int oneAdPlayMaxCountInterstitialAd { get => _capInter.Value; set => _capInter.Value = value; }
    public static int InterstitialAdWaitTime { get => _waitTime.Value; set => _waitTime.Value = value; }

    /// <summary>The draw's random source; the clock-seeded shared generator unless one is set.</summary>
    public static IAdRandom Random { get => random.Value ?? ClockSeeded.Instance; set => random.Value = value; }

    /// <summary>
    /// Loads the weights from <paramref name="text"/>, or from the build resource without one. The lists are
    /// emptied first; a file that cannot be read keeps the rows read so far and logs one error; a network with a
    /// negative weight is left out with a warning.
    /// </summary>
    public static void InitRandomConfig(string text = null)
    {
        if (text != null) Log.i("=======使用广告服务器配置!");
        else
        {
            text = World.Current == null ? null : BuildResources.For(World.Current).LoadText(ResourceName);
            Log.i("=======使用广告默认配置!");
        }
        cn = new(); other = new(); cnInterstitialAd = new(); otherInterstitialAd = new();
        try
        {
            var config = JsonSerializer.Deserialize<AdConfig>(text ?? "", JsonMapping.Compact)
                ?? throw new FormatException("the file is empty");
            oneAdPlayMaxCount = config.oneAdPlayMaxCount;
            Fill(cn, config.cn, "cn");
            Fill(other, config.other, "other");
            if (config.InterstitialAd != null)
            {
                oneAdPlayMaxCountInterstitialAd = config.InterstitialAd.oneAdPlayMaxCount;
                InterstitialAdWaitTime = config.InterstitialAd.InterstitialAdTime;
                Fill(cnInterstitialAd, config.InterstitialAd.cn, "InterstitialAd.cn");
                Fill(otherInterstitialAd, config.InterstitialAd.other, "InterstitialAd.other");
            }
        }
        catch (Exception e) when (e is JsonException or FormatException or NotSupportedException or ArgumentException)
        {
            EngineLog.Error("==广告配置 " + ResourceName + " 错误: " + e.Message);
        }
    }

    static void Fill(List<ItemRandomObject> rows, AdConfigItem item, string member)
    {
        if (item?.key == null) throw new FormatException("\"" + member + "\" is missing");
        for (var i = 0; i < item.key.Length; i++)
        {
            if (!Enum.TryParse<ADTYPE>(item.key[i], false, out var type) || !Enum.IsDefined(type) || int.TryParse(item.key[i], out _))
                throw new FormatException("\"" + member + "\" names no network \"" + item.key[i] + "\"");
            if (item.value == null || i >= item.value.Length)
                throw new FormatException("\"" + member + "\" has fewer values than keys");
            if (item.value[i] < 0)
            {
                // A negative weight would shift every later range; the network is left out instead.
                EngineLog.Warning("==广告配置 \"" + member + "\" " + item.key[i] + " 权重为负, 已忽略");
                continue;
            }
            rows.Add(new ItemRandomObject { name = item.key[i], Weight = item.value[i] * 100, item = i, adtype = type });
        }
    }

    /// <summary>Fetches the weights from a web address and loads them; a failed fetch changes nothing.</summary>
    public static void InitRandomConfigUrl(string url) => Foundation.HttpClient.Get(url, ret =>
    {
        if (ret.code != 0) return;
        EngineLog.Info("SeverConfig:" + ret.text);
        InitRandomConfig(ret.text);
    });

    /// <summary>
    /// The weighted draw: r below the total weight; the first candidate with s &lt; r &lt; s + weight wins. An r on
    /// a range's start (0 included) wins nothing, and the first of the shuffled candidates is taken.
    /// </summary>
    public static ItemRandomObject GetItemRandom3(List<ItemRandomObject> list)
    {
        var total = 0;
        foreach (var row in list) total += row.Weight;
        var r = Random.Next(total);
        var s = 0;
        foreach (var row in list)
        {
            if (s < r && r < s + row.Weight) return row;
            s += row.Weight;
        }
        return Random.Shuffle(list)[0];
    }

    /// <summary>
    /// The target of a weighted request: draw among the ready rows and count the streak; past the cap the
    /// exclusion draw picks another network and the streak starts again. No ready row: any network.
    /// </summary>
    internal static ADTYPE WeightedTarget(List<ItemRandomObject> rows, int cap, LookCount streak, Func<ADTYPE, bool> ready,
        Func<ADTYPE, ADTYPE> exclude, string streakText, string targetText)
    {
        var candidates = (rows ?? new()).Where(r => ready(r.adtype)).ToList();
        var target = ADTYPE.A_Auto;
        var line = "";
        if (candidates.Count > 0)
        {
            var drawn = GetItemRandom3(candidates).adtype;
            if (drawn == streak.type) streak.count++;
            else
            {
                streak.type = drawn;
                streak.count = 1;
            }
            line = "随机命中:" + drawn + streakText + streak.type + " 播放次数: " + streak.count;
            if (streak.count < cap + 1) target = drawn;
            else
            {
                target = exclude(drawn);
                streak.type = ADTYPE.A_Auto;
                streak.count = 0;
            }
        }
        EngineLog.Info(line + targetText + target);
        return target;
    }

    /// <summary>A draw with fixed weights among the ready networks other than <paramref name="excluded"/>.</summary>
    internal static ADTYPE ExclusionDraw(ADTYPE excluded, Func<ADTYPE, bool> ready)
    {
        var rows = new List<ItemRandomObject>();
        var i = 0;
        foreach (var type in Enum.GetValues<ADTYPE>().OrderBy(t => (int)t))
        {
            if (type != excluded && ready(type))
                rows.Add(new ItemRandomObject { item = i, name = type.ToString(), adtype = type, Weight = ExclusionWeight(type) });
            i++;
        }
        return rows.Count == 0 ? ADTYPE.A_Auto : GetItemRandom3(rows).adtype;
    }

    internal static int ExclusionWeight(ADTYPE type) => type switch
    {
        ADTYPE.A_TTAd => 30,
        ADTYPE.A_Admob => 50,
        ADTYPE.A_GDT => 30,
        _ => 10,
    };

    /// <summary>Four bytes of a cryptographic source as a little-endian signed integer.</summary>
    public static int GetRandomSeed() => BitConverter.ToInt32(RandomNumberGenerator.GetBytes(4), 0);

    public static T GetRandomItem2<T>(List<T> list) where T : ItemRandomObject
    {
        var total = list.Sum(x => x.Weight);
        var r = total <= 0 ? 0 : new System.Random(GetRandomSeed()).Next(0, total);
        var winner = list[0];
        foreach (var x in list)
        {
            if (x.Weight >= r) { winner = x; break; }
            r -= x.Weight;
        }
        EngineLog.Info(string.Format("恭喜获得一个{0}", winner.adtype));
        return winner;
    }

    public static List<T> GetRandomList<T>(List<T> list, int count) where T : RandomObject
    {
        if (list == null) return null;
        if (count <= 0 || count >= list.Count) return list;
        var m = list.Sum(x => x.Weight + 1);
        var rng = new System.Random(GetRandomSeed());
        return list.Select(x => (x, key: x.Weight + rng.Next(0, m) + 1)).OrderByDescending(p => p.key).Take(count).Select(p => p.x).ToList();
    }

    sealed class ClockSeeded : IAdRandom
    {
        public static readonly ClockSeeded Instance = new();

        public int Next(int total)
        {
            var world = World.Current;
            var seed = unchecked((int)DateTime.Now.Ticks);
            if (world == null) return total <= 0 ? 0 : new System.Random(seed).Next(0, total);
            world.Random.Seed(seed);
            return total <= 0 ? 0 : world.Random.Range(0, total);
        }

        public List<T> Shuffle<T>(List<T> list) => Tools.RandomSortList(list);
    }
}
