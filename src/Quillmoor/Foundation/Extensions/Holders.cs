using Quillmoor.Engine.UI;

namespace Quillmoor.Foundation;

/// <summary>A serialisable holder of an integer array.</summary>
[Serializable]
public class CustomArrays
{
    public int[] Array;

    public void CustomArray() => Array = new int[4];
    public void CustomArray(int index) => Array = new int[index];
    public int this[int index] => Array[index];
}

/// <summary>A serialisable holder of an image array.</summary>
[Serializable]
public class CustomImageArrays
{
    public Image[] ImageArray;

    public void CustomArray() => ImageArray = new Image[4];
    public void CustomArray(int index) => ImageArray = new Image[index];
    public Image this[int index] => ImageArray[index];
}

/// <summary>Marks a serialised field as read-only in an inspector; no effect at run time.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class ReadOnlyAttribute : Attribute
{
}
