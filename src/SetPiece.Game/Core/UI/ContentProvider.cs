using Assets.Content.Scripts.System;
using Assets.Content.Scripts.System.ServerProvider;
using Assets.Content.Scripts.System.ServerProvider.SQLite;
using SetPiece.Platform.Logging;
using SetPiece.Platform.Scenes;

namespace Assets.Content.Scripts.Core.UI;

/// <summary>Turns team and country ids into pictures of the resource store and names of the back-end data; caches nothing.</summary>
public sealed class ContentProvider : Behaviour
{
    private static DataBaseHolder? Data => ApplicationController.Instance?.DataBaseHolder;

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

    public string[] GetTeamNamesArray() => Data?.TeamsList.Select(t => t.Name).ToArray() ?? Array.Empty<string>();

    public CountrysList[] GetCountriesArray() => Data?.CountrysList.ToArray() ?? Array.Empty<CountrysList>();
}
