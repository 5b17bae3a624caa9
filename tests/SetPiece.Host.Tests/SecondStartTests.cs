using SetPiece.Backend;

namespace SetPiece.Host.Tests;

/// <summary>
/// A first start on a new folder, left or killed before any match ends (or left, its back-end's world or its local
/// database then removed),
/// then a second start: the second signs in as the player the first registered, with the games-service id the first
/// linked, and registers no one.
/// </summary>
public sealed class SecondStartTests
{
    public enum FirstStart { LeftAtTheFirstScreen, KilledAfterTheFirstTaps, LeftAndItsWorldRemoved, LeftAndItsLocalDatabaseRemoved }

    public static TheoryData<int, FirstStart> Starts => new()
    {
        { 1, FirstStart.LeftAtTheFirstScreen }, { 2, FirstStart.LeftAtTheFirstScreen }, { 3, FirstStart.LeftAtTheFirstScreen },
        { 1, FirstStart.KilledAfterTheFirstTaps }, { 4, FirstStart.KilledAfterTheFirstTaps }, { 5, FirstStart.KilledAfterTheFirstTaps },
        { 1, FirstStart.LeftAndItsWorldRemoved }, { 2, FirstStart.LeftAndItsWorldRemoved },
        { 1, FirstStart.LeftAndItsLocalDatabaseRemoved }, { 2, FirstStart.LeftAndItsLocalDatabaseRemoved },
    };

    [Theory]
    [MemberData(nameof(Starts))]
    public void The_second_start_signs_in_as_the_player_of_the_first(int seed, FirstStart first)
    {
        using var data = new TempFolder();
        var s = seed.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var firstRun = first != FirstStart.KilledAfterTheFirstTaps
            ? HostProcess.Run("play", "--interactive", "--seed", s, "--data", data.Path)
            : HostProcess.KillAtPrompt(["2", "3"], "screen: SET PIECE", "play", "--interactive", "--seed", s, "--data", data.Path);
        var what = $"seed {seed}, {first}: {firstRun}";
        Assert.True(first != FirstStart.KilledAfterTheFirstTaps ? firstRun.Code == 0 : firstRun.Killed && firstRun.Finished == 0, what);
        var login = HostProcess.StoredLogin(data.Path);
        var linked = LinkedId(data.Path);
        Assert.True(login.Length > 0, what);
        if (first == FirstStart.LeftAndItsWorldRemoved)
        {
            foreach (var file in Directory.GetFiles(data.Path, GameRun.LocalBackendFile + "*")) File.Delete(file);
        }
        if (first == FirstStart.LeftAndItsLocalDatabaseRemoved) File.Delete(Path.Combine(data.Path, "brantolDB.db"));

        var second = HostProcess.Run("play", "--bot", "--matches", "1", "--seed", (seed + 10).ToString(System.Globalization.CultureInfo.InvariantCulture), "--data", data.Path);

        what += $"\nthen: {second}";
        Assert.True(second.Code == 0 && second.Finished == 1, what);
        Assert.Equal(login, HostProcess.StoredLogin(data.Path));
        using var backend = BackendService.Open(Path.Combine(data.Path, GameRun.LocalBackendFile), () => DateTime.MinValue);
        var registered = backend.State.Read(w => w.Players.Skip(BackendState.CreateDefault().Players.Count).ToList());
        var player = Assert.Single(registered);
        Assert.Equal(login, player.LoginId);
        if (linked.Length > 0) Assert.Contains(new Identity("Mobile", linked), player.Identities);
    }

    // The games-service id the game holds as linked, which its next start signs in with.
    private static string LinkedId(string data)
    {
        var path = Path.Combine(data, "DataBase", "PlayerIdentiytData.dbf");
        if (!File.Exists(path)) return "";
        return System.Text.Json.JsonDocument.Parse(File.ReadAllText(path)).RootElement.GetProperty("MobileId").GetString() ?? "";
    }
}
