using SetPiece.Platform.Scenes;

// Stand-in screens: start-up and the back-end events show them; each only counts how often it was initialised.
public abstract class StandInScreen : Behaviour, IScreen
{
    public int InitializeCount { get; private set; }

    public virtual void Initialize() => InitializeCount++;
}

public sealed class StartScreen : StandInScreen
{
}
