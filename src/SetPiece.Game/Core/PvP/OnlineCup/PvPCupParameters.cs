/// <summary>The saved state of an online cup run: the first stage's mode, the stage to play, the six stages and the level.</summary>
[Serializable]
public sealed class PvPCupParameters
{
    public int FirstMatchMode;
    public int CurrentPvPMatchIndex;
    public PvPMatch[] PvPMatches = Array.Empty<PvPMatch>();
    public int Level;

    /// <summary>
    /// Set with the lost match this build saves at its stage, cleared by the advert that keeps the run. Older releases
    /// never wrote it: their lost match at the stage is one their advert kept, a run to play on (false from their files).
    /// </summary>
    public bool LostAtStage;

    public int PvPMatchesCount => PvPMatches.Length;
}
