using SetPiece.Platform.Scenes;

namespace Assets.Content.Scripts.Core.Match.Cameras;

// Stand-in: the camera shown with the posing player after the match; it stays where the scene put it.
public sealed class AfterMatchCameraController : Behaviour
{
    private Transform? _afterMatchPlayerTransform;
}
