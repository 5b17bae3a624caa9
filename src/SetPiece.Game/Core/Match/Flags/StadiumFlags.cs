/*
 * Loads each team's flag picture by team number and puts it on that side's renderers. The latest
 * created instance is reachable through Instance until it is destroyed or the registered static
 * reset runs.
 */
using SetPiece.Platform;
using SetPiece.Platform.Rendering;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Storage;

/// <summary>The country flags of the two teams on two sets of poles.</summary>
public sealed class StadiumFlags : Behaviour
{
    private List<MeshRenderer> _homeTeamFlagHolders = new();
    private List<MeshRenderer> _guestTeamFlagHolders = new();

    public static StadiumFlags? Instance { get; private set; }

    static StadiumFlags() => Runtime.RegisterStaticReset(() => Instance = null);

    public override void OnCreate() => Instance = this;

    public override void OnDestroy()
    {
        // Only the current holder clears the reference: if a newer instance has taken over,
        // destroying the old one leaves it in place.
        if (Instance == this) Instance = null;
    }

    public void SetTeamFlags(int homeTeam, int guestTeam)
    {
        var home = ResourceStore.Load<Texture2D>("Flags/Flag_" + homeTeam);
        var guest = ResourceStore.Load<Texture2D>("Flags/Flag_" + guestTeam);
        foreach (var r in _homeTeamFlagHolders) r.Material.MainTexture = home;
        foreach (var r in _guestTeamFlagHolders) r.Material.MainTexture = guest;
    }
}
