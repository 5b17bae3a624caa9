using SetPiece.Platform.Scenes;

namespace SetPiece.Platform.Physics;

/// <summary>A shape on a scene object that touches other shapes or fires triggers.</summary>
public abstract class Collider : Behaviour
{
    public bool IsTrigger { get; set; }
}

/// <summary>One contact between two colliders, as handed to the contact callbacks.</summary>
public sealed class Contact
{
    public Collider? Other { get; internal set; }
}
