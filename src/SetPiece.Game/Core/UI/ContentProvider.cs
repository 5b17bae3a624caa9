/*
 * Builds resource paths from a fixed folder plus an id, and reads names from the lists of the
 * application's DataBaseHolder. The picture methods go straight to ResourceStore, while the name
 * methods scan a list in order. A missing holder gives an empty string or an empty array, so
 * callers need no null check on names.
 */
using Assets.Content.Scripts.System;
using Assets.Content.Scripts.System.ServerProvider;
using Assets.Content.Scripts.System.ServerProvider.SQLite;
using SetPiece.Platform.Logging;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Storage;

namespace Assets.Content.Scripts.Core.UI;

/// <summary>Turns team and country ids into pictures of the resource store and names of the back-end data; caches nothing.</summary>
public sealed class ContentProvider : Behaviour
{
    /// <summary>
    /// Looked up afresh on each use, so it follows the controller and stays null until both objects
    /// exist.
    /// </summary>
    private static DataBaseHolder? Data => ApplicationController.Instance?.DataBaseHolder;

    public Sprite? GetTeamIcon(int teamId) => ResourceStore.Load<Sprite>("Icons/" + teamId);
    public Sprite? GetCountryFlag(int countryId) => ResourceStore.Load<Sprite>("UICountryFlags/" + countryId);
    public Sprite? GetCountryFlag(string countryName) => ResourceStore.Load<Sprite>("UICountryFlags/" + countryName);
    public Texture2D? GetTribuneFlagsTexture(int teamId) => ResourceStore.Load<Texture2D>("TribuneFlags/" + teamId);
    public Texture2D? GetPlayerModelTexture(int teamId) => ResourceStore.Load<Texture2D>("Uniform/Player/" + teamId);
    public Texture2D? GetPlayerBootsTexture(int id) => ResourceStore.Load<Texture2D>("Uniform/Boots/" + id);
    public Texture2D? GetPlayerSkinTexture(int id) => ResourceStore.Load<Texture2D>("Uniform/Skin/" + id);
    public Texture2D? GetGoalkeeperModelTexture(int teamId) => ResourceStore.Load<Texture2D>("Uniform/Goalkeeper/" + teamId);

    /// <summary>
    /// The first entry with the id wins. A missing list and an unknown id end the same way, with a
    /// log line and an empty string.
    /// </summary>
    public string GetTeamName(int teamId)
    {
        var teams = Data?.TeamsList;
        if (teams is not null)
        {
            foreach (var team in teams)
            {
                if (team.TeamId == teamId) return team.Name;
            }
        }
        Log.Info($"[{nameof(ContentProvider)}][GetTeamName]ERROR:D currentTeam is null!");
        return "";
    }

    /// <summary>
    /// Same scan as GetTeamName, but a miss leaves no log line.
    /// </summary>
    public string GetCountryName(int countryId)
    {
        var countries = Data?.CountrysList;
        if (countries is null) return "";
        foreach (var country in countries)
        {
            if (country.countryId == countryId) return country.name;
        }
        return "";
    }

    /// <summary>
    /// A null Data skips the whole chain. Positions follow the list's order, so an index here is
    /// not a team id.
    /// </summary>
    public string[] GetTeamNamesArray() => Data?.TeamsList.Select(t => t.Name).ToArray() ?? Array.Empty<string>();

    public CountrysList[] GetCountriesArray() => Data?.CountrysList.ToArray() ?? Array.Empty<CountrysList>();
}
