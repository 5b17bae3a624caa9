using UISounds = Assets.Content.Scripts.Core.Sound.SoundManager;
using Assets.Content.Scripts.Core.UI;
using Assets.Content.Scripts.System;
using SetPiece.Platform.Interface;
using SetPiece.Platform.Scenes;

/// <summary>
/// Base of the menu screens: the screen controller they sit under, button binding done once at creation, and a
/// close that only closes the screen when it is the one shown (a hidden screen only drops its own set-up).
/// </summary>
public abstract class MenuScreen : Behaviour, IScreen
{
    private UIController? _controller;

    protected UIController? Controller => _controller.Alive()
        ? _controller
        : _controller = SceneObject.GetComponentInParent<UIController>() ?? ApplicationController.Instance?.UiController;

    protected static Assets.Content.Scripts.System.ServerProvider.DataBaseHolder? Data => ApplicationController.Instance?.DataBaseHolder;

    protected static ContentProvider? Content => ApplicationController.Instance?.ContentProvider;

    public abstract void Initialize();

    public override void OnCreate() => BindButtons();

    /// <summary>
    /// Adds the screen's button listeners; runs once, when the screen is first shown. Listeners are not copied with a
    /// template, so a screen made from one binds its own.
    /// </summary>
    protected virtual void BindButtons()
    {
    }

    protected static void Bind(Button? button, Action handler)
    {
        if (button is not null) button.OnClick.AddListener(handler);
    }

    /// <summary>Hides, pops and re-shows the screen beneath, when this screen is the shown one.</summary>
    protected void CloseShownScreen()
    {
        var controller = Controller;
        if (controller is null) return;
        // A screen's own way back works under the quick update too: the update is taken off with it.
        if (this is not QuickLoadingScreen && controller.IsBeneathQuickUpdate(SceneObject)) controller.TakeOffQuickUpdate();
        if (controller.IsShown(SceneObject)) controller.CloseScreen();
        else GameLogger.WriteLog($"[{GetType().Name}][Close]not the shown screen");
    }

    protected void Show(ScreenType screenType) => Controller?.ShowScreen(screenType);

    protected static void Click(string sound, float volume) => UISounds.PlayUISound(sound, volume);

    protected static void TraceInitialize(string screenName) => GameLogger.WriteLog($"[{screenName}][Initialize]");
}
