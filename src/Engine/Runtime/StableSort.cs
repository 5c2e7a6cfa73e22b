namespace Quillmoor.Engine.Runtime;

/// <summary>Sorts a list in place by an integer key, keeping equal keys in list order, without allocating.</summary>
internal static class StableSort
{
    internal static void ByKey<T>(List<T> list, Func<T, int> key)
    {
        for (var i = 1; i < list.Count; i++)
        {
            var x = list[i];
            var k = key(x);
            var j = i - 1;
            while (j >= 0 && key(list[j]) > k) { list[j + 1] = list[j]; j--; }
            list[j + 1] = x;
        }
    }
}
