namespace Slingtruck.Engine.Tests;

/// <summary>
/// Tests of process-wide state (Application's facts and records, the program's main world that worker threads log
/// to, the program-wide installers): they run one at a time, after the parallel tests, so no other test sees their changes.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class PlatformSerialCollection
{
    public const string Name = "process-wide platform state";
}
