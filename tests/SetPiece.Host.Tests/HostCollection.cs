namespace SetPiece.Host.Tests;

/// <summary>Runs of the game share the process's one runtime and the game's statics: one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class HostCollection
{
    public const string Name = "game runs";
}
