namespace Cheesefall.Tests.Fixtures;

/// <summary>
/// The class's tests only start programs in child processes and read what those leave behind: they neither read
/// nor set anything static in this process (the game's statics, the log, a switch of the engine) and log
/// nothing here, so they run beside the tests that do, one at a time among themselves (see
/// <see cref="SideBySideCollections"/>).
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class ChildProcessesOnlyAttribute : Attribute
{
}
