namespace TaigaHaul.Engine.Tests;

/// <summary>
/// Cases that read or change what the process has once (files, the settings, the screen, the link opener, log lines
/// written outside any host) run one at a time, after the others; every other case has a host of its own and runs
/// beside the rest.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessWideCollection
{
    public const string Name = "process-wide state";
}
