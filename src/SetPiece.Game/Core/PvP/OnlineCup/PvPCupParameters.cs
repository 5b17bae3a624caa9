/// <summary>The saved state of an online cup run: the first stage's mode, the stage to play, the six stages and the level.</summary>
[Serializable]
public sealed class PvPCupParameters
{
    public int FirstMatchMode;
    public int CurrentPvPMatchIndex;
    public PvPMatch[] PvPMatches = Array.Empty<PvPMatch>();
    public int Level;

    public int PvPMatchesCount => PvPMatches.Length;
}
