/*
 * Writes season data into cards for the screens that show them, keeping no state of its own.
 * ShowSeason fills the heading, while ShowTeams and ShowPlayers colour the rows, order the
 * finalists by position and pass each to Fill. Clear empties the same texts and icons again. A
 * holder missing from a card is skipped throughout, so cards may carry only some of the fields.
 */
using Assets.Content.Scripts.Core.UI;
using Assets.Content.Scripts.System;
using Assets.Content.Scripts.System.ServerProvider.ServerRequest;
using Assets.Content.Scripts.System.ServerProvider.SQLite;
using SetPiece.Platform.Rendering;
using SetPiece.Platform.Storage;

/// <summary>What the season screens write into a season card: its season, and the finalist rows of a completed one.</summary>
public static class SeasonCards
{
    /// <summary>A date text from its sixth character on; a shorter text (the empty default season) is shown whole.</summary>
    public static string ConvertDate(string? date) => date is { Length: > 5 } ? date[5..] : date ?? "";

    public static void ShowSeason(SeasonInfoView view, AllSeasonsInfo season)
    {
        // The season must have a name: a null one would throw here, while a null date becomes an
        // empty text.
        if (view.NameHolder is { } name) name.Content = season.Name.ToUpperInvariant();
        if (view.StartDateHolder is { } start) start.Content = ConvertDate(season.Start);
        if (view.EndDateHolder is { } end) end.Content = ConvertDate(season.End);
    }

    public static void ShowTeams(string screen, SeasonInfoView view, List<SeasonTeamsFinalistsData> teams, Color[] colors, ContentProvider? content)
    {
        var rows = view.ElementInRatingViews;
        // Colours are set before the data is checked, so a card whose data is refused is still
        // coloured.
        Colour(rows, colors);
        // Sorts the caller's own list in place, so its order stays changed after the call; teams
        // with equal positions may come out in either order.
        teams.Sort((a, b) => a.position.CompareTo(b.position));
        // Every row needs a team. With 3 rows, 2 teams are refused and the old texts stay, while
        // of 5 teams the first three are shown.
        if (teams.Count < rows.Length)
        {
            GameLogger.WriteError($"[{screen}][Teams finalists data is not valid!");
            return;
        }
        for (var i = 0; i < rows.Length; i++)
        {
            var team = teams[i];
            // Without a content provider the row still gets its points and position, with no icon
            // and an empty name.
            Fill(rows[i], content?.GetTeamIcon(team.teamId), (content?.GetTeamName(team.teamId) ?? "").ToUpperInvariant(), team.ranking, team.position);
        }
    }

    public static void ShowPlayers(string screen, SeasonInfoView view, SeasonPlayersFinalistsData[] players, Color[] colors, ContentProvider? content)
    {
        var rows = view.ElementInRatingViews;
        Colour(rows, colors);
        // Sorts into a new array, so the caller's array keeps its order, and players with equal
        // positions stay in the order they came.
        var sorted = players.OrderBy(p => p.position).ToArray();
        if (sorted.Length < rows.Length)
        {
            GameLogger.WriteError($"[{screen}][Players finalists data is not valid!");
            return;
        }
        for (var i = 0; i < rows.Length; i++)
        {
            var player = sorted[i];
            Fill(rows[i], content?.GetCountryFlag(player.countryId), player.playerName.ToUpperInvariant(), player.ranking, player.position);
        }
    }

    /// <summary>A card with nothing to show: empty rows, and no season text unless it is kept.</summary>
    public static void Clear(SeasonInfoView view, bool keepSeason)
    {
        // Only the season's name and dates depend on keepSeason; the rows below are emptied either
        // way, while their colours and the card's completed state are left as they are.
        if (!keepSeason)
        {
            if (view.NameHolder is { } name) name.Content = "";
            if (view.StartDateHolder is { } start) start.Content = "";
            if (view.EndDateHolder is { } end) end.Content = "";
        }
        foreach (var row in view.ElementInRatingViews)
        {
            if (row.PositionHolder is { } position) position.Content = "";
            if (row.NameHolder is { } rowName) rowName.Content = "";
            if (row.PointsHolder is { } points) points.Content = "";
            if (row.IconHolder is { } icon) icon.Sprite = null;
        }
    }

    /// <summary>
    /// Gives each colour to the row of the same index. With 3 colours and 5 rows the last two rows
    /// keep their own colours; with 3 colours and 2 rows nothing is coloured.
    /// </summary>
    private static void Colour(ElementInRatingView[] rows, Color[] colors)
    {
        if (rows.Length < colors.Length) return;
        for (var i = 0; i < colors.Length; i++)
        {
            rows[i].SetTextColor(colors[i]);
            rows[i].SetPositionFrame(colors[i]);
        }
    }

    /// <summary>
    /// Writes the position from the data, not the row number, so finalists placed 1, 2 and 4 show 4
    /// in the third row. Numbers use the invariant culture, so the player's locale does not alter
    /// them.
    /// </summary>
    private static void Fill(ElementInRatingView row, Sprite? icon, string name, int ranking, int position)
    {
        if (row.IconHolder is { } image) image.Sprite = icon;
        if (row.NameHolder is { } nameHolder) nameHolder.Content = name;
        if (row.PointsHolder is { } points) points.Content = ranking.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (row.PositionHolder is { } place) place.Content = position.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
