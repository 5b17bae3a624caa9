using SetPiece.Platform.Scenes;

namespace Assets.Content.Scripts.Core.Match.Audience;

// Stand-in: the advertising boards; a set-up stops a running scroll before starting one.
public sealed class StadiumBanners : Behaviour
{
    public bool IsScrolling { get; private set; }
    public int InitializeCount { get; private set; }

    public void Initialize()
    {
        Deactivate();
        InitializeCount++;
        IsScrolling = true;
    }

    public void Activate() => Initialize();

    public void Deactivate() => IsScrolling = false;
}
