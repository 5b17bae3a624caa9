using System.Numerics;
using SetPiece.Platform.Scenes;

namespace Assets.Content.Scripts.Core.Match.DriblingLogic;

// Stand-in: the frame around the dribbled ball, with what the ball calls.
[global::System.Serializable]
public sealed class MovingBorders
{
    private SceneObject? _collidersRoot;
    private SceneObject? _graphicRepresentation;
    private SceneObject? _highlightObject;
    private Vector2 _targetPosition;

    public bool IsHighlighted { get; private set; }

    public void Reset(Vector2 startPosition)
    {
        _targetPosition = startPosition;
        SetBordersActiveState(true);
        ResetHighlightState();
    }

    public void SetBordersActiveState(bool state) => _collidersRoot?.SetActive(state);

    public void SetBordersGraphicState(bool state) => _graphicRepresentation?.SetActive(state);

    public void Highlight()
    {
        IsHighlighted = true;
        _highlightObject?.SetActive(true);
    }

    public void ResetHighlightState()
    {
        IsHighlighted = false;
        _highlightObject?.SetActive(false);
    }
}
