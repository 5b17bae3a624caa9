using System.Collections;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Timing;

namespace Assets.Content.Scripts.Core.Match.Cameras;

// Stand-in: the pre-match camera flight; it flies nowhere and ends after its lifetime of real seconds.
public sealed class CinemaCameraController : Behaviour
{
    private float _lifeTime = 5f;

    public event Action? OnMoveStarted;
    public event Action? OnMoveEnded;

    public bool IsRunning { get; private set; }

    public void Initialize() => SetActiveState(true);

    public void Run()
    {
        IsRunning = true;
        OnMoveStarted?.Invoke();
        StartRoutine(LifeTime());
    }

    public void Stop()
    {
        IsRunning = false;
        SetActiveState(false);
    }

    public void SetActiveState(bool state) => SceneObject.SetActive(state);

    // A lifetime L lasts floor(L) + 1 seconds.
    private IEnumerator LifeTime()
    {
        var counter = 0;
        while (counter <= _lifeTime)
        {
            yield return Wait.RealSeconds(1f);
            counter++;
        }
        Stop();
        OnMoveEnded?.Invoke();
    }
}
