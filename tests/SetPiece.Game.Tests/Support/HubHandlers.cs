namespace SetPiece.Game.Tests.Support;

public static class HubHandlers
{
    /// <summary>How many handlers of the hub's event belong to components of type T.</summary>
    public static int Count<T>(string hubEvent)
    {
        var field = typeof(Assets.Content.Scripts.System.EventsHolder).GetField(hubEvent,
            System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!;
        var handlers = (Delegate?)field.GetValue(Assets.Content.Scripts.System.EventsHolder.Instance);
        return handlers?.GetInvocationList().Count(d => d.Target is T) ?? 0;
    }
}
