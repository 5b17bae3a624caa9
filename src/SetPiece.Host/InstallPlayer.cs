using Assets.Content.Scripts.System.ServerProvider;
using Assets.Content.Scripts.System.ServerProvider.SQLite;
using SetPiece.Backend;
using SetPiece.Platform.Network;
using SetPiece.Platform.Storage;

namespace SetPiece.Host;

/// <summary>
/// The player this install's game keeps, as the back-end inside the program knew them: the game and that back-end are
/// one install, so a world that has to be seeded again keeps the player's account from the game's own records.
/// </summary>
internal static class InstallPlayer
{
    private const string NumberedName = "player";

    /// <summary>
    /// The stored player (its login id, country and the rating the back-end last answered a kept report with), its linked
    /// ids and its public number; none when the game keeps no player. The reports still waiting are not in that rating:
    /// the game sends them again at its start, and the world seeded anew takes each once.
    /// </summary>
    public static IReadOnlyList<Player> Read()
    {
        if (SQLiteManager.KeptPlayer() is not { } stored) return [];
        var name = Preferences.GetString(ServerProviderMainController.PublicNameKey, "");
        var number = name.StartsWith(NumberedName, StringComparison.Ordinal)
            && int.TryParse(name.AsSpan(NumberedName.Length), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n)
            ? n : 0;
        var player = new Player(stored.loginId, number, stored.countryId, Math.Max(0, RankingReports.Confirmed ?? stored.ranking));
        var ids = LinkedIds();
        if (ids.FacebookId.Length > 0) player.Identities.Add(new Identity("Facebook", ids.FacebookId));
        if (ids.MobileId.Length > 0) player.Identities.Add(new Identity("Mobile", ids.MobileId));
        return [player];
    }

    // The identity file as the game wrote it; no ids where it is missing or does not read.
    private static PlayerIdentiytData LinkedIds()
    {
        var path = Path.Combine(DataFolders.Writable, "DataBase", ServerProviderMainController.PlayerIdentityFileName + ".dbf");
        try
        {
            if (Files.Exists(path) && Json.TryRead<PlayerIdentiytData>(Files.ReadAllText(path), out var ids, out _) && ids is not null) return ids;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        return new PlayerIdentiytData();
    }
}
