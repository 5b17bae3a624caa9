/*
 * Writes a stored player and an identity file into the game's storage, boots the scenes, steps
 * frames until the start-up is over and the game manager exists, and hands the caller the harness
 * that drives the clock.
 */
using Assets.Content.Scripts.System;
using Assets.Content.Scripts.System.ServerProvider;
using Assets.Content.Scripts.System.ServerProvider.SQLite;
using SetPiece.Content;
using SetPiece.Platform.Storage;
using SetPiece.Platform.Testing;

namespace SetPiece.Bench;

/// <summary>Boots the shipped game offline, as a later launch with a stored player, to its start screen.</summary>
internal static class GameBoot
{
    public static Harness ToStartScreen()
    {
        var h = new Harness(1f / 30f);
        // The launch flag, the player and the identity file go in before GameScenes.Boot, so the
        // starting game can find them.
        Preferences.SetInt(ApplicationController.FirstLaunchSaveKey, 1);
        new SQLiteManager().SetPlayerInfo(new PlayerInfo(-1, "100001", 1, 0, "2026-06-01 12:00:00"));
        var ids = Path.Combine(DataFolders.Writable, "DataBase");
        Files.CreateFolder(ids);
        Files.WriteAllText(Path.Combine(ids, "PlayerIdentiytData.dbf"), """{"MobileId":"","FacebookId":""}""");
        GameScenes.Boot();
        h.Frame();
        h.RunUntil(() => ApplicationController.Instance?.ServerProviderSystemLogick is ServerProviderMainController { StartUpRunning: false } &&
                         ApplicationController.Instance.GameManager is not null, 600);
        h.GameSeconds(1.5f);
        return h;
    }
}
