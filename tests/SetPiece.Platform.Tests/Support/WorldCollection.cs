namespace SetPiece.Platform.Tests.Support;

/// <summary>Tests that build a world share the one runtime, so they never run in parallel.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WorldCollection
{
    public const string Name = "World";
}
