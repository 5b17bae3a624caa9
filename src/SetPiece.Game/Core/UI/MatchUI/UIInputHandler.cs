using SetPiece.Platform;
using SetPiece.Platform.Scenes;

namespace Assets.Content.Scripts.Core.UI.MatchUI;

// Stand-in: the in-match buttons' handler, with the way back to the menu.
public sealed class UIInputHandler : Behaviour
{
    public static UIInputHandler? Instance { get; private set; }

    static UIInputHandler()
    {
        Runtime.RegisterStaticReset(() => Instance = null);
    }

    public override void OnCreate() => Instance = this;

    public override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public void OnBackToMenuButtonClicked() => GameManager.Instance?.BackToMenu();
}
