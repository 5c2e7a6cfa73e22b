/*
 * Carries a list or a dictionary through JSON: the list is written as it is, while the dictionary
 * is split into parallel key and value lists before writing and rebuilt from them after reading.
 */
using System.Text.Json.Serialization;

namespace Quillmoor.Foundation;

/// <summary>A list wrapped for the JSON mapping.</summary>
public class Serialization<T>
{
    [JsonInclude] List<T> target;

    [JsonConstructor] Serialization() { }
    public Serialization(List<T> target) { this.target = target; }

    public List<T> ToList() => target;
}

/// <summary>A table carried through the JSON mapping as two lists.</summary>
public class Serialization<K, V> : IJsonOnSerializing, IJsonOnDeserialized
{
    [JsonInclude] List<K> keys;
    [JsonInclude] List<V> values;
    Dictionary<K, V> target;

    [JsonConstructor] Serialization() { }
    public Serialization(Dictionary<K, V> target) { this.target = target; }

    public Dictionary<K, V> ToDictionary() => target;

    public void OnSerializing()
    {
        keys = new List<K>(target.Keys);
        values = new List<V>(target.Values);
    }

    public void OnDeserialized()
    {
        // Pairing stops at the shorter list: 3 keys and 2 values give 2 entries, and a null list
        // gives an empty table.
        var n = Math.Min(keys?.Count ?? 0, values?.Count ?? 0);
        target = new Dictionary<K, V>();
        for (var i = 0; i < n; i++) target.Add(keys[i], values[i]);
    }
}
