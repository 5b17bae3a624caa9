namespace SetPiece.Host.Tests;

/// <summary>
/// Runs of the game share the process's one runtime and the game's statics (the log among them): one at a time.
/// Tests that run the program as a process of its own, or touch no static, stay outside and run beside them.
/// </summary>
[CollectionDefinition(Name)]
public sealed class HostCollection
{
    public const string Name = "game runs";
}
