namespace Quillmoor.Foundation;

/// <summary>A type that a singleton creator may build.</summary>
public interface ISingleton
{
    /// <summary>Runs once on the new or adopted instance, before it is handed out.</summary>
    void OnSingletonInit();
}
