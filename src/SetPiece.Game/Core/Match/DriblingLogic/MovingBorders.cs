/*
 * Handles the colliders, graphic and highlight of a frame around a spot on the ground. Reset
 * brings them all to their starting state with the graphic at the given spot; afterwards the
 * caller switches each one separately. Parts that are not set are skipped.
 */
using System.Numerics;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Storage;

namespace Assets.Content.Scripts.Core.Match.DriblingLogic;

/// <summary>The frame that keeps the dribbled ball near its spot; held by the ball, lit while the ball touches it.</summary>
[global::System.Serializable]
public sealed class MovingBorders
{
    private Transform? _graphicRepresentation;
    private Sprite? _graphicSprite;
    private SceneObject? _highlightObject;
    private SceneObject? _collidersRoot;
    private Vector2 _targetPosition;

    public bool IsHighlighted { get; private set; }
    public Sprite? GraphicSprite => _graphicSprite;

    public void Reset(Vector2 startPosition)
    {
        _targetPosition = startPosition;
        ResetGraphicPosition();
        SetBordersActiveState(true);
        ResetHighlightState();
        if (_graphicRepresentation is not null && !_graphicRepresentation.SceneObject.ActiveSelf) SetBordersGraphicState(true);
    }

    /// <summary>
    /// Moves nothing by itself; the graphic takes the new spot at the next ResetGraphicPosition.
    /// </summary>
    public void SetTargetPosition(Vector2 position) => _targetPosition = position;

    public void ResetGraphicPosition()
    {
        if (_graphicRepresentation is null) return;
        // The target's Y is world Z and the height is kept: a target of (2, 5) puts a graphic at
        // height 0.1 at (2, 0.1, 5).
        _graphicRepresentation.Position = new Vector3(_targetPosition.X, _graphicRepresentation.Position.Y, _targetPosition.Y);
    }

    public void SetBordersActiveState(bool state) => _collidersRoot?.SetActive(state);

    public void SetBordersGraphicState(bool state) => _graphicRepresentation?.SceneObject.SetActive(state);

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
