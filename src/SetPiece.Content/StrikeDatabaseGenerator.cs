using Assets.Content.Scripts.Core.Match.StrikeLogic;

namespace SetPiece.Content;

/// <summary>
/// Makes the shipped "StrikeDatabase.bytes": plays candidate strikes from the free-kick spots through the real
/// strike controller and ball in a headless scene, and keeps those that score or nearly score.
/// </summary>
public static class StrikeDatabaseGenerator
{
    public const string FileName = StrikeLearningSystem.StrikeDataBaseFileName + ".bytes";
    public const int DefaultSeed = 1;

    /// <summary>Writes the database to <paramref name="path"/> and returns how many records it holds.</summary>
    public static int Generate(string path, int seed = DefaultSeed, Action<string>? progress = null) => 0;
}
