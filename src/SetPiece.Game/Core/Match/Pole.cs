using SetPiece.Platform.Physics;
using SetPiece.Platform.Scenes;

/// <summary>A piece of the woodwork: reports a strike to goal detection and sounds it.</summary>
public sealed class Pole : Behaviour
{
    public const string BallTag = "Ball";

    private Area _myPole = Area.None;

    public Area MyPole => _myPole;

    public override void OnContactEnter(Contact contact)
    {
    }
}
