namespace Assets.Content.Scripts.Core.GoalkeeperCore;

// The strike starts the shot; goal detection ends it.
public sealed partial class GoalKeeperHorizontalFly
{
    private void Subscribe()
    {
    }

    private void Unsubscribe()
    {
    }
}
