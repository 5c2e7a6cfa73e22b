using Quillmoor.Engine.Scene;
using Quillmoor.Foundation;
using Quillmoor.Foundation.Sdk;

namespace Quillmoor.Model;

/// <summary>
/// A manager that makes itself on the first use of its class: a kept scene object named after the class (with a
/// number from 0 to 999 appended when that name is taken) gets the component. One instance per run.
/// </summary>
public abstract class SelfMadeManager<T> : Component where T : SelfMadeManager<T>, new()
{
    static readonly RunLocal<T> made = new();

    /// <summary>The instance; " T is NUll" is logged when there is none (no running world).</summary>
    public static T Instance
    {
        get
        {
            var instance = made.Value;
            if (instance == null && World.Current != null) instance = made.Value = Make(World.Current);
            if (instance == null) Log.w(" " + typeof(T).Name + " is NUll");
            return instance;
        }
    }

    static T Make(World world)
    {
        var name = typeof(T).Name;
        if (world.FindActive(name) != null) name += world.Random.Range(0, 1000);
        try
        {
            return new Node(name) { Persistent = true }.AddComponent<T>();
        }
        catch (InvalidOperationException e)
        {
            Log.w(typeof(T).Name + " was placed in the scene by hand and should be removed from it: " + e.Message);
            return null;
        }
    }
}
