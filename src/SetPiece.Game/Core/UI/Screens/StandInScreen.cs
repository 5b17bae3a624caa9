// Stand-in screens of later menus work: each counts how often it was initialised and can be closed.
public abstract class StandInScreen : MenuScreen
{
    public int InitializeCount { get; private set; }

    public override void Initialize()
    {
        InitializeCount++;
        TraceInitialize(GetType().Name);
    }

    public void Close() => CloseShownScreen();
}
