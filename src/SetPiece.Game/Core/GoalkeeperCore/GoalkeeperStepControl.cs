/*
 * Turns a held on-screen control into one keeper step request per frame, passed to the shared
 * flight object unless the computer controls the keeper.
 */
using SetPiece.Platform.Interface;
using SetPiece.Platform.Scenes;

namespace Assets.Content.Scripts.Core.GoalkeeperCore;

/// <summary>A control of the user's keeper: while it is pressed the keeper steps to its side.</summary>
public sealed class GoalkeeperStepControl : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public const int Left = -1;
    public const int Right = 1;

    private int _side = Left;
    private bool _pressed;

    public bool IsPressed => _pressed;

    public void OnPointerDown(PointerEventData data)
    {
        _pressed = true;
        // Stepping at once lets a tap released before the next OnFrame still count.
        Step();
    }

    public void OnPointerUp(PointerEventData data) => _pressed = false;

    /// <summary>
    /// A control hidden while held may get no release, and would otherwise go on stepping when
    /// shown again.
    /// </summary>
    public override void OnDisable() => _pressed = false;

    public override void OnFrame()
    {
        if (_pressed) Step();
    }

    private void Step()
    {
        var fly = GoalKeeperHorizontalFly.share;
        if (fly is null || fly.IsAIControl) return;
        if (_side == Left) fly.MoveGKToLeft();
        else fly.MoveGKToRight();
    }
}
