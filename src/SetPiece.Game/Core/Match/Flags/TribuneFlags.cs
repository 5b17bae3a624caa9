/*
 * Dresses the flags in the stands: one call records the two teams, sets each team's texture on its
 * own material and gives every animator a speed.
 */
using Assets.Content.Scripts.Core.UI;
using Assets.Content.Scripts.System;
using SetPiece.Platform.Animation;
using SetPiece.Platform.Mathematics;
using SetPiece.Platform.Rendering;
using SetPiece.Platform.Scenes;

namespace Assets.Content.Scripts.Core.Match.Flags;

/// <summary>The flags waved in the stands: the two teams' pictures and a random waving speed for each flag.</summary>
public sealed class TribuneFlags : Behaviour
{
    private Material? _flagsMaterial;
    private Material? _guestTeamFlagMaterial;
    private Animator[] _flagAnimators = [];
    private float _animatorSpeedLowerBound = 0.6f;

    public (int Team, int GuestTeam)? Teams { get; private set; }

    public void SetFlagsTexture(int teamId, int guestTeamId)
    {
        Teams = (teamId, guestTeamId);
        // The application's provider comes first, and one found directly serves only when that
        // gives none; with neither, the textures are set to null.
        var content = Objects.FindFirst<ApplicationController>()?.ContentProvider ?? Objects.FindFirst<ContentProvider>();
        if (_flagsMaterial is not null) _flagsMaterial.MainTexture = content?.GetTribuneFlagsTexture(teamId);
        if (_guestTeamFlagMaterial is not null) _guestTeamFlagMaterial.MainTexture = content?.GetTribuneFlagsTexture(guestTeamId);
        // Drawn separately for each flag between the lower bound (0.6 by default) and 1, so they
        // do not wave in step.
        foreach (var animator in _flagAnimators) animator.Speed = Rng.Range(_animatorSpeedLowerBound, 1f);
    }
}
