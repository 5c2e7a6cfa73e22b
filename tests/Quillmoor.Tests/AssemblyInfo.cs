// Test classes run side by side: each test makes its own world, and the game's shared objects live in that world.
// What is truly process-wide (the current folder) is touched only by the classes of the serial collection below.

namespace Quillmoor.Tests;

/// <summary>Classes that change process-wide state; they run alone, after the others.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessWide
{
    public const string Name = "Process-wide state";
}
