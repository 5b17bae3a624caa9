namespace Assets.Content.Scripts.Core.GoalkeeperCore;

// The strike and the shot's end switch the prediction on and off.
public sealed partial class BallTarget
{
    private void Subscribe()
    {
    }

    private void Unsubscribe()
    {
    }
}
