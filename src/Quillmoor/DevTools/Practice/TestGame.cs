using Quillmoor.Puzzles;

namespace Quillmoor.DevTools;

/// <summary>An empty lock for trying the lock framework; it adds nothing to <see cref="LockBase"/>.</summary>
public sealed class TestGame : LockBase
{
    public bool isInit;

    protected override void OnEnable()
    {
        base.OnEnable();
        isInit = true;
    }
}
