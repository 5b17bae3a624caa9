/*
 * Builds a made-up opponent by drawing name, team, country and rating independently, then leaving
 * the look to the PvPPlayerInfo constructor. Team and country fall back to -1 when the game's data
 * cannot supply them.
 */
using System.Globalization;
using Assets.Content.Scripts.System;
using SetPiece.Platform.Logging;
using SetPiece.Platform.Mathematics;

/// <summary>Makes the identity of a made-up online opponent: name, team, country, rating points near the player's, a look.</summary>
[Serializable]
public sealed class PvPPlayerInfoGenerator
{
    public const string PlayerNameFormat = "player{0}";

    private int _playerNameLowerIndex = 11;
    private int _playerNameUpperIndex = 11111;
    /// <summary>
    /// Serves as both the exclusive upper bound of the draw and the modulus in GeneratePlayerName,
    /// so raising it makes numbered names rarer.
    /// </summary>
    private int _fakeRealNamePossibilityFactor = 3;

    public PvPPlayerInfo CreatePvPPlayerInfo(int opponentRatingRange)
    {
        var name = GeneratePlayerName();
        var teamId = ApplicationController.Instance?.TeamsManager?.GetRandomTeamId() ?? -1;
        var countryId = GenerateCountry();
        var rank = GenerateRanking(opponentRatingRange);
        return new PvPPlayerInfo(name, teamId, countryId, rank, canHaveUniqueHead: true);
    }

    public string GeneratePlayerName()
    {
        // With a factor of 3 the draw is 1 or 2: 1 gives a numbered name such as player11, 2 a
        // name from PvPRandomNameGenerator.
        var kind = Rng.Range(1, _fakeRealNamePossibilityFactor);
        if (kind % _fakeRealNamePossibilityFactor == 1)
            return string.Format(CultureInfo.InvariantCulture, PlayerNameFormat, Rng.Range(_playerNameLowerIndex, _playerNameUpperIndex));
        return PvPRandomNameGenerator.GetRandomName();
    }

    /// <summary>The id of a random country of the database; -1 (logged) when the list is empty.</summary>
    public int GenerateCountry()
    {
        var countries = ApplicationController.Instance?.DataBaseHolder?.CountrysList;
        if (countries is not { Count: > 0 })
        {
            Log.Warning($"[{nameof(PvPPlayerInfoGenerator)}][{nameof(GenerateCountry)}]no countries are known; the opponent has none");
            return -1;
        }
        return countries[Rng.Range(0, countries.Count)].countryId;
    }

    public int GenerateRanking(int opponentRatingRange)
    {
        var ranking = ApplicationController.Instance?.DataBaseHolder?.PlayerInformation.Ranking ?? 0;
        // Keeps the result from falling below zero. With a range of 50, a player at 30 gets a
        // lower offset of 0 and an opponent from 30 to 79; a player at 100 gets -50 and one from
        // 50 to 149.
        var lower = ranking - opponentRatingRange < 0 ? 0 : -opponentRatingRange;
        return ranking + Rng.Range(lower, opponentRatingRange);
    }
}
