namespace Quillmoor.Engine.Scene;

/// <summary>Marks a private field that templates may set and that copies carry over, like a public field.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializedAttribute : Attribute
{
}
