using SetPiece.Platform;
using SetPiece.Platform.Logging;

namespace Assets.Content.Scripts.System;

/// <summary>Gate in front of the platform log: trace lines are silent unless switched on, error lines print unless switched off.</summary>
public static class GameLogger
{
    public static bool EnableLogs;
    public static bool EnableErrorLogs;

    static GameLogger()
    {
        EnableErrorLogs = true;
        Runtime.RegisterStaticReset(() =>
        {
            EnableLogs = false;
            EnableErrorLogs = true;
        });
    }

    public static void WriteLog(object? message)
    {
        if (EnableLogs) Log.Info(Text(message));
    }

    public static void WriteLog(object? message, object? context)
    {
        if (EnableLogs) Log.Info(Text(message), context);
    }

    public static void WriteError(object? message)
    {
        if (EnableErrorLogs) Log.Error(Text(message));
    }

    private static string Text(object? message) => message?.ToString() ?? "Null";
}
