namespace Launcher.Tests.Pipeline;

/// <summary>
/// The launcher keeps its hub, signals and loading bookkeeping in statics, as the game expects; the
/// tests that run it therefore run one at a time.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class LauncherCollection
{
    public const string Name = "launcher process state";
}
