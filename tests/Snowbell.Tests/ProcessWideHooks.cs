namespace Snowbell.Tests;

/// <summary>The tests that set a hook the whole process shares (the file write's moment before it is put in
/// place), or leave background work failing with nobody waiting for it, which every soak of the process
/// hears of. They run alone, one at a time, after the rest, which run side by side: every game keeps its
/// own state.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessWideHooks
{
    public const string Name = "process-wide hooks";
}
