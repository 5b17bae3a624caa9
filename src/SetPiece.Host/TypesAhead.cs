namespace SetPiece.Host;

/// <summary>
/// Loads the game's types on a worker while the main thread reads the command line, opens the back-end and boots, so
/// that the first frame finds much of its type loading done. Loading a type runs none of its code: no static
/// constructor runs earlier or in another order than it would.
/// </summary>
public static class TypesAhead
{
    public static void Load() =>
        new Thread(() =>
        {
            // The game's own types first: the main thread meets the platform's before the worker could.
            foreach (var assembly in new[]
                     {
                         typeof(Assets.Content.Scripts.System.ApplicationController).Assembly, typeof(SetPiece.Content.GameScenes).Assembly,
                         typeof(SetPiece.Platform.Runtime).Assembly,
                     })
            {
                try
                {
                    assembly.GetTypes();
                }
                catch (Exception)
                {
                    // A type that cannot load fails where the game uses it, as it would have.
                }
            }
        }) { IsBackground = true, Name = "types ahead" }.Start();
}
