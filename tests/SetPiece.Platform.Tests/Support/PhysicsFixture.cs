/*
 * Builds the scenes that physics tests run in and records what happens there. A test takes a
 * harness from World.Stepping, adds bodies and colliders with the builders, and hangs an EventLog
 * on an object, for instance through With, to collect its callbacks. Near then compares the
 * resulting vectors within a tolerance. Ball and KinematicTrigger add a Rigidbody, while Ground,
 * Box and Capsule create colliders without one.
 */
using System.Numerics;
using SetPiece.Platform.Mathematics;
using SetPiece.Platform.Physics;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Testing;
using SetPiece.Platform.Timing;

namespace SetPiece.Platform.Tests.Support;

/// <summary>Small builders for physics scenes: a ball, the ground, boxes and capsules between two points.</summary>
internal static class World
{
    public const float BallRadius = 0.11f;

    /// <summary>A harness that runs exactly one physics step per frame.</summary>
    public static Harness Stepping(float step)
    {
        // Frame length and physics step must stay equal for the one-step rule to hold. PhysicsStep
        // is static, so it is shared state and not part of the returned harness.
        var h = new Harness(frameLength: step);
        GameTime.PhysicsStep = step;
        return h;
    }

    public static Rigidbody Ball(Vector3 at, Vector3 velocity = default, float bounciness = 0f, bool gravity = true, string name = "ball")
    {
        var obj = new SceneObject(name) { Tag = "Ball" };
        obj.Transform.Position = at;
        var sphere = obj.AddComponent<SphereCollider>();
        sphere.Radius = BallRadius;
        sphere.Material = new PhysicMaterial("ball") { Bounciness = bounciness };
        var body = obj.AddComponent<Rigidbody>();
        body.Mass = 0.43f;
        body.UseGravity = gravity;
        body.Velocity = velocity;
        return body;
    }

    /// <summary>A kinematic body with a small sphere trigger, as a player's foot.</summary>
    public static SceneObject KinematicTrigger(string name, Vector3 at, float radius = 0.1f)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = at;
        obj.AddComponent<Rigidbody>().IsKinematic = true;
        var sphere = obj.AddComponent<SphereCollider>();
        sphere.Radius = radius;
        sphere.IsTrigger = true;
        return obj;
    }

    public static PlaneCollider Ground(float y = 0f, float bounciness = 0f, string tag = "ground")
    {
        var obj = new SceneObject("ground") { Tag = tag };
        obj.Transform.Position = new Vector3(0f, y, 0f);
        var plane = obj.AddComponent<PlaneCollider>();
        plane.Material = new PhysicMaterial("grass") { Bounciness = bounciness };
        return plane;
    }

    public static BoxCollider Box(Vector3 center, Vector3 size, Quaternion? rotation = null, string name = "box", string tag = "Obstacle",
        bool trigger = false, float bounciness = 0f)
    {
        var obj = new SceneObject(name) { Tag = tag };
        obj.Transform.Position = center;
        // The parameter is nullable because Identity is not a compile-time constant and a default
        // Quaternion is all zeros, which is no rotation at all.
        obj.Transform.Rotation = rotation ?? Quaternion.Identity;
        var box = obj.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = trigger;
        box.Material = new PhysicMaterial(name) { Bounciness = bounciness };
        return box;
    }

    /// <summary>A capsule whose inner segment runs from a to b.</summary>
    public static CapsuleCollider Capsule(Vector3 a, Vector3 b, float radius, string name = "post", string tag = "Obstacle")
    {
        var obj = new SceneObject(name) { Tag = tag };
        // The object sits midway between the points with its Y axis turned along b - a. Height
        // includes both round caps: for a = (0,0,0), b = (0,2,0) and radius 0.1 the centre is
        // (0,1,0) and the height 2.2.
        obj.Transform.Position = (a + b) * 0.5f;
        obj.Transform.Rotation = Quat.FromToRotation(Vector3.UnitY, b - a);
        var capsule = obj.AddComponent<CapsuleCollider>();
        capsule.Radius = radius;
        capsule.Height = Vector3.Distance(a, b) + 2f * radius;
        return capsule;
    }

    /// <summary>
    /// Adds the component to the same scene object and returns it, so a builder call can be
    /// chained, as in Ball(at).With&lt;EventLog&gt;().
    /// </summary>
    public static T With<T>(this Component c) where T : Component, new() => c.SceneObject.AddComponent<T>();
}

/// <summary>Counts and remembers the trigger and contact callbacks its object gets.</summary>
internal sealed class EventLog : Behaviour
{
    /// <summary>
    /// Holds enters and exits in the order they arrive; stays only raise their counters, so the
    /// list does not grow with each step of a lasting touch.
    /// </summary>
    public readonly List<string> Lines = new();
    public int ContactEnters, ContactStays, ContactExits, TriggerEnters, TriggerStays, TriggerExits;
    /// <summary>
    /// These Enter fields describe the latest contact enter, as each new one overwrites them.
    /// Trigger callbacks leave them alone.
    /// </summary>
    public Vector3 EnterPoint, EnterNormal, EnterRelativeVelocity;
    public string? EnterTag;
    public Collider? EnterOther;
    public Rigidbody? EnterOtherBody;
    public Action<Contact>? OnEnter { get; set; }

    public override void OnContactEnter(Contact contact)
    {
        ContactEnters++;
        Lines.Add("contact-enter " + contact.Other.Name);
        EnterPoint = contact.Point;
        EnterNormal = contact.Normal;
        EnterRelativeVelocity = contact.RelativeVelocity;
        EnterTag = contact.Tag;
        EnterOther = contact.Other;
        EnterOtherBody = contact.OtherRigidbody;
        // Runs last, so a handler already sees the raised counter and the fields of this contact.
        OnEnter?.Invoke(contact);
    }

    public override void OnContactStay(Contact contact) => ContactStays++;

    public override void OnContactExit(Contact contact)
    {
        ContactExits++;
        Lines.Add("contact-exit " + contact.Other.Name);
    }

    public override void OnTriggerEnter(Collider other)
    {
        TriggerEnters++;
        Lines.Add("trigger-enter " + other.Name);
    }

    public override void OnTriggerStay(Collider other) => TriggerStays++;

    public override void OnTriggerExit(Collider other)
    {
        TriggerExits++;
        Lines.Add("trigger-exit " + other.Name);
    }
}

internal static class Near
{
    /// <summary>
    /// Measures the length of the difference, not each axis: an error of 0.0008 on two axes is
    /// about 0.00113 and fails the default tolerance. A NaN component fails too, since its
    /// comparison is false.
    /// </summary>
    public static void Equal(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
