/*
 * Tests scene objects, their components and their transforms: copying from a template,
 * destruction, activation, lookups, fields set by name, and points mapped through parents. Each
 * test opens its own Harness before it builds a small tree, because the calls that create and find
 * objects take no runtime as an argument. Holder is the component for the copying and lifecycle
 * tests; its list of created names and Row's constructor count are static, so they outlive a test
 * and must be reset by a test that reads them. Results are checked straight after a call, and
 * h.Frame() is run only where end-of-frame removal is under test.
 */
using System.Numerics;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Testing;

namespace SetPiece.Platform.Tests.Core;

/// <summary>
/// xUnit runs the tests of one collection one after another. These tests need that, since they
/// share static fields and search through static calls such as Objects.FindFirst, so two running at
/// once could mix their results.
/// </summary>
[Collection(WorldCollection.Name)]
public sealed class ObjectTests
{
    /// <summary>
    /// Holds one field for each kind of value a copy has to handle: references into the tree, a
    /// reference out of it, an array and a list of references, a plain array, and nested
    /// serializable objects. To cover a further kind, add a field here, fill it in BuildTemplate
    /// and check it in the first test.
    /// </summary>
    private sealed class Holder : Behaviour
    {
        /// <summary>
        /// Filled in the order OnCreate runs, so it shows both whether objects were created and
        /// that a parent came before its child. It keeps its contents between tests; clear it
        /// before building anything whose names will be compared.
        /// </summary>
        public static readonly List<string> CreatedNames = new();
        public Holder? Partner;
        public Transform? Target;
        public SceneObject? Outside;
        public Holder[] Group = Array.Empty<Holder>();
        public List<Transform> Points = new();
        public int[] Numbers = Array.Empty<int>();
        public Settings Tuning = new();
        public Row? Line;
        /// <summary>
        /// Taken inside OnCreate because a check made after the copy returns could not tell whether
        /// Partner was set before the callback or after it.
        /// </summary>
        public bool SawPartnerAtCreation;

        public override void OnCreate()
        {
            CreatedNames.Add(SceneObject.Name);
            SawPartnerAtCreation = Partner is not null;
        }
    }

    [Serializable]
    private sealed class Settings
    {
        public float Speed = 1f;
    }

    // a record with no parameterless constructor, as the interface's rows are
    [Serializable]
    private sealed class Row
    {
        /// <summary>
        /// Counts constructor runs, which is how the copying test can see that a Row was duplicated
        /// without its constructor.
        /// </summary>
        public static int Made;
        public Holder Owner;
        public SceneObject Outside;
        public Pin At;

        public Row(Holder owner, SceneObject outside, Pin at)
        {
            (Owner, Outside, At) = (owner, outside, at);
            Made++;
        }
    }

    /// <summary>
    /// A struct inside a serializable class, so that a reference two levels below the component,
    /// Line.At.Point, has to be remapped as well.
    /// </summary>
    [Serializable]
    private struct Pin(Transform point)
    {
        public Transform Point = point;
    }

    /// <summary>
    /// Builds a root and one child whose Holders point at each other, so the references form a
    /// cycle. The outside object is passed in by the caller, as it must not belong to the
    /// template's tree. The single Row made here accounts for the count of 1 that the first test
    /// expects.
    /// </summary>
    private static SceneObject BuildTemplate(SceneObject outside) =>
        Templates.Get("Pair", root =>
        {
            var a = root.AddComponent<Holder>();
            var child = new SceneObject("child", root.Transform);
            var b = child.AddComponent<Holder>();
            a.Partner = b;
            b.Partner = a;
            a.Target = child.Transform;
            a.Outside = outside;
            // Contains the component that owns the array as well as its partner, so a copy must
            // remap a reference to itself too.
            a.Group = new[] { a, b };
            a.Points.Add(child.Transform);
            a.Numbers = new[] { 1, 2, 3 };
            a.Line = new Row(b, outside, new Pin(child.Transform));
        });

    [Fact]
    public void A_template_gets_no_callbacks_and_its_copy_is_created_inside_the_call_with_references_remapped()
    {
        using var h = new Harness();
        Holder.CreatedNames.Clear();
        Row.Made = 0;
        var outside = new SceneObject("outside");
        var template = BuildTemplate(outside);
        // Nothing is logged and nothing is found while only the template exists: it is not active
        // in the hierarchy, although AddComponent has already run on it twice.
        Assert.Empty(Holder.CreatedNames);
        Assert.False(template.ActiveInHierarchy);
        Assert.Null(Objects.FindFirst<Holder>());

        var copy = Objects.Instantiate(template);
        // Checked with no frame run in between, so both OnCreate calls must have happened within
        // Instantiate, root first and child second.
        Assert.Equal(new[] { "Pair(Clone)", "child" }, Holder.CreatedNames);
        var a = copy.GetComponent<Holder>()!;
        var b = copy.Find("child")!.GetComponent<Holder>()!;
        var original = template.GetComponent<Holder>()!;
        Assert.True(a.SawPartnerAtCreation);
        Assert.Same(b, a.Partner);
        Assert.Same(a, b.Partner);
        Assert.Same(b.Transform, a.Target);
        Assert.Same(outside, a.Outside); // outside the copied tree: kept
        Assert.Equal(new[] { a, b }, a.Group);
        Assert.Same(b.Transform, Assert.Single(a.Points));
        // The array must be a separate one; if it were shared, writing to the copy's numbers would
        // change the template and later copies.
        Assert.NotSame(original.Numbers, a.Numbers);
        Assert.NotSame(original.Tuning, a.Tuning);
        // Changes the copy and reads the template: Speed stays at its initial 1 there, which shows
        // the settings object is not shared.
        a.Tuning.Speed = 5f;
        Assert.Equal(1f, original.Tuning.Speed);
        Assert.NotSame(original.Line, a.Line);
        Assert.Equal(1, Row.Made); // the copy ran no constructor
        Assert.Equal((b, outside, b.Transform), (a.Line!.Owner, a.Line.Outside, a.Line.At.Point));
        // The copy must leave the template's own links alone, so its Partner is still the Holder
        // on its own child.
        Assert.Same(original.Partner, template.Find("child")!.GetComponent<Holder>());
    }

    [Fact]
    public void Instantiating_a_component_returns_the_copys_component_under_the_parent()
    {
        using var h = new Harness();
        var template = BuildTemplate(new SceneObject("outside"));
        var parent = new SceneObject("parent");
        // A component is passed in, yet its object is what gets copied and placed under the
        // parent; the return value is the matching component on the copy. FindFirst then returns
        // that one because the template is inactive and the copy's root comes before its child.
        var copy = Objects.Instantiate(template.GetComponent<Holder>()!, parent.Transform);
        Assert.Same(parent.Transform, copy.Transform.Parent);
        Assert.True(copy.IsActiveAndEnabled);
        Assert.Same(copy, Objects.FindFirst<Holder>());
    }

    [Fact]
    public void A_destroyed_object_is_not_alive_at_once_and_is_removed_at_the_end_of_the_frame()
    {
        using var h = new Harness();
        var parent = new SceneObject("parent");
        var child = new SceneObject("child", parent.Transform);
        var holder = child.AddComponent<Holder>();
        // Only the parent is destroyed, but the child and its component stop being alive in the
        // same call and lookups already skip them. The frame that follows takes the objects out of
        // the runtime's list.
        Objects.Destroy(parent);
        Assert.False(parent.Alive());
        Assert.False(child.Alive());
        Assert.False(holder.Alive());
        Assert.False(holder.IsActiveAndEnabled);
        Assert.Null(Objects.Find("parent"));
        h.Frame();
        Assert.Empty(h.Runtime.AllObjects());
        // Alive can be called on a null reference and answers false, so callers need no separate
        // null check.
        Assert.False(((Holder?)null).Alive());
    }

    [Fact]
    public void A_destroyed_component_leaves_its_object()
    {
        using var h = new Harness();
        var obj = new SceneObject("o");
        var holder = obj.AddComponent<Holder>();
        // Destroying a component does not touch the object that carries it. The component is dead
        // at once, and after the frame GetComponent no longer finds it.
        Objects.Destroy(holder);
        Assert.False(holder.Alive());
        Assert.True(obj.Alive());
        h.Frame();
        Assert.Null(obj.GetComponent<Holder>());
    }

    private interface IMarked { }
    private class Marked : Behaviour, IMarked { }
    private sealed class Leaf : Marked { }

    // A lookup by a sealed type, by a base class or by an interface finds the live components that are of it, in
    // component order: a copy of the base class found first where a derived one comes first.
    [Fact]
    public void Component_lookups_find_what_is_of_the_type_in_order_whatever_the_type()
    {
        using var h = new Harness();
        var root = new SceneObject("root");
        // Added first and destroyed before the lookups, with no frame run, so a lookup that failed
        // to skip dead components would return this one.
        var dead = root.AddComponent<Leaf>();
        var leaf = root.AddComponent<Leaf>();
        var marked = root.AddComponent<Marked>();
        var child = new SceneObject("child", root.Transform).AddComponent<Leaf>();
        Objects.Destroy(dead);

        var cases = new (string Lookup, Component?[] Found)[]
        {
            ("GetComponent<Leaf>", [root.GetComponent<Leaf>()]),
            ("GetComponent<Marked>", [root.GetComponent<Marked>()]),
            ("GetComponent<IMarked>", [(Component?)root.GetComponent<IMarked>()]),
            ("GetComponents<Marked>", root.GetComponents<Marked>()),
            ("GetComponentsInChildren<Leaf>", root.GetComponentsInChildren<Leaf>()),
            ("GetComponentsInChildren<IMarked>", root.GetComponentsInChildren<IMarked>().Cast<Component>().ToArray()),
            ("child GetComponentInChildren<Marked>", [child.SceneObject.GetComponentInChildren<Marked>()]),
            ("FindFirst<Marked>", [Objects.FindFirst<Marked>()]),
            ("FindAll<Leaf>", Objects.FindAll<Leaf>()),
        };
        // Paired with the cases by index, so both lists must keep the same order and length. The
        // second entry is leaf, not marked: a Leaf is also a Marked and was added earlier.
        var expected = new Component?[][]
        {
            [leaf], [leaf], [leaf], [leaf, marked], [leaf, child], [leaf, marked, child], [child], [leaf], [leaf, child],
        };
        for (var i = 0; i < cases.Length; i++) Assert.True(expected[i].SequenceEqual(cases[i].Found), cases[i].Lookup);
    }

    [Fact]
    public void The_first_found_follows_every_change_of_the_tree()
    {
        using var h = new Harness();
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        var c = new SceneObject("c", b.Transform);
        var first = a.AddComponent<Leaf>();
        var deep = c.AddComponent<Leaf>();
        Leaf? added = null;
        // The steps build on one another, so their order matters and none can be moved alone.
        // Expected is a function because added is still null when this array is built and is
        // assigned only when its step runs.
        var steps = new (string Change, Action Make, Func<Leaf?> Expected)[]
        {
            ("nothing", () => { }, () => first),
            ("first root off", () => a.SetActive(false), () => deep),
            ("first root on", () => a.SetActive(true), () => first),
            ("its leaf destroyed", () => Objects.Destroy(first), () => deep),
            ("a leaf added", () => added = a.AddComponent<Leaf>(), () => added),
            ("moved after the deep one", () => a.Transform.SetParent(b.Transform), () => deep),
            ("moved before it", () => a.Transform.SetAsFirstSibling(), () => added),
            ("kept across loads", () => Objects.KeepAcrossLoads(b), () => added),
            ("its object destroyed", () => Objects.Destroy(a), () => deep),
            ("the last destroyed", () => Objects.Destroy(b), () => null),
        };
        foreach (var (change, make, expected) in steps)
        {
            make();
            Assert.True(ReferenceEquals(expected(), Objects.FindFirst<Leaf>()), change);
            // Asks again with no change in between, so an answer remembered from the first search
            // has to be right as well.
            Assert.True(ReferenceEquals(expected(), Objects.FindFirst<Leaf>()), change + ", asked again");
        }
    }

    [Fact]
    public void Activity_follows_the_parents()
    {
        using var h = new Harness();
        var parent = new SceneObject("p");
        var child = new SceneObject("c", parent.Transform);
        child.AddComponent<Holder>();
        parent.SetActive(false);
        // ActiveSelf is the child's own flag and stays true; ActiveInHierarchy also depends on the
        // parents, and that is what lookups go by unless includeInactive is passed.
        Assert.True(child.ActiveSelf);
        Assert.False(child.ActiveInHierarchy);
        Assert.Null(Objects.FindFirst<Holder>());
        Assert.NotNull(parent.GetComponentInChildren<Holder>(includeInactive: true));
        Assert.Null(parent.GetComponentInChildren<Holder>());
        parent.SetActive(true);
        Assert.NotNull(Objects.FindFirst<Holder>());
    }

    [Fact]
    public void An_object_created_inactive_is_created_when_first_activated()
    {
        using var h = new Harness();
        Holder.CreatedNames.Clear();
        var parent = new SceneObject("p");
        parent.SetActive(false);
        // Added under an inactive parent, so OnCreate is held back. It runs inside the later
        // SetActive(true), with no frame needed.
        new SceneObject("c", parent.Transform).AddComponent<Holder>();
        Assert.Empty(Holder.CreatedNames);
        parent.SetActive(true);
        Assert.Equal(new[] { "c" }, Holder.CreatedNames);
    }

    [Fact]
    public void Scene_values_set_fields_and_refuse_unknown_names_and_wrong_types()
    {
        using var h = new Harness();
        var holder = new SceneObject("o").AddComponent<Holder>();
        SceneValues.Set(holder, "Numbers", new[] { 4, 5 });
        Assert.Equal(new[] { 4, 5 }, holder.Numbers);
        // Both refusals throw instead of being ignored: one for a name Holder does not have, one
        // for a string given to a Holder field.
        Assert.Throws<InvalidOperationException>(() => SceneValues.Set(holder, "_missing", 1));
        Assert.Throws<InvalidOperationException>(() => SceneValues.Set(holder, "Partner", "text"));
    }

    private class Plain : Component
    {
        /// <summary>
        /// Starts at a value the test never writes, so a Set that had no effect would show up.
        /// </summary>
        public int Size = -1;
    }

    private sealed class Wider : Plain
    {
        public float Weight = -1f;
    }

    /// <summary>
    /// Has a Size too, but as a string and with no relation to Plain, so a field remembered by name
    /// alone would be the wrong one here.
    /// </summary>
    private sealed class Other : Component
    {
        public string Size = "";
    }

    // The same name on kinds of their own, a field the base declares, and a refusal that stays one once asked again.
    [Fact]
    public void Scene_values_find_each_kinds_own_field_and_the_bases_again_and_again()
    {
        using var h = new Harness();
        var o = new SceneObject("o");
        var (plain, wider, other) = (o.AddComponent<Plain>(), o.AddComponent<Wider>(), o.AddComponent<Other>());
        for (var round = 1; round <= 2; round++)
        {
            SceneValues.Set(plain, "Size", round);
            SceneValues.Set(wider, "Size", round * 10);
            // An int goes into a float field and must arrive as a float: in round 2 Weight reads
            // 2f.
            SceneValues.Set(wider, "Weight", round);
            SceneValues.Set(other, "Size", $"s{round}");
            Assert.Equal((round, round * 10, (float)round, $"s{round}"), (plain.Size, wider.Size, wider.Weight, other.Size));
            Assert.Equal(round * 10, SceneValues.Get<int>(wider, "Size"));
            // Weight is declared on Wider only, so Plain must refuse it even though Wider has just
            // accepted the name.
            Assert.Throws<InvalidOperationException>(() => SceneValues.Set(plain, "Weight", 1f));
            Assert.Throws<InvalidOperationException>(() => SceneValues.Set(other, "Size", 3));
        }
    }

    [Theory]
    [InlineData("root")]
    [InlineData("root/a")]
    [InlineData("root/a/b")]
    public void Instantiating_an_object_under_a_part_of_itself_copies_the_tree_once(string under)
    {
        using var h = new Harness();
        var root = new SceneObject("root");
        new SceneObject("b", new SceneObject("a", root.Transform).Transform);
        // Find takes a path below the object it is called on, so "root/a/b" is cut to "a/b", and
        // root itself needs its own case.
        var parent = under == "root" ? root : root.Find(under["root/".Length..])!;
        var copy = Objects.Instantiate(root, parent.Transform);
        Assert.Same(parent.Transform, copy.Transform.Parent);
        // The tree has three transforms. The copy must have three as well, even though it ends up
        // inside the tree being copied, which makes 3 + 3 = 6 under root.
        Assert.Equal(3, copy.GetComponentsInChildren<Transform>().Length);
        Assert.Equal(6, root.GetComponentsInChildren<Transform>().Length);
    }

    [Fact]
    public void Find_by_path_and_world_points_through_parents()
    {
        using var h = new Harness();
        var root = new SceneObject("root");
        var a = new SceneObject("a", root.Transform);
        var b = new SceneObject("b", a.Transform);
        root.Transform.Position = new Vector3(10, 0, 0);
        root.Transform.Rotation = Mathematics.Quat.Euler(0, 90, 0);
        root.Transform.LocalScale = new Vector3(2, 2, 2);
        b.Transform.LocalPosition = new Vector3(0, 0, 1);
        Assert.Same(b, root.Find("a/b"));
        Assert.Null(root.Find("a/x"));
        // The local point (0,0,1) is doubled to (0,0,2), turned 90 degrees about Y to (2,0,0) and
        // shifted by 10, giving (12,0,0). Object a adds nothing, so going back through it yields
        // (0,0,1).
        AssertClose(new Vector3(12, 0, 0), b.Transform.Position);
        AssertClose(new Vector3(0, 0, 1), b.Transform.Parent!.InverseTransformPoint(b.Transform.Position));
        var worldBefore = b.Transform.Position;
        // Detaching keeps the world position, so the local one has to be recalculated.
        b.Transform.SetParent(null);
        AssertClose(worldBefore, b.Transform.Position);
    }

    [Fact]
    public void World_points_and_vectors_go_through_every_parent_from_the_nearest_up()
    {
        using var h = new Harness();
        // Each level mixes a turn with uneven scale, so applying the steps in the wrong order
        // gives a different point.
        var levels = new (Vector3 Position, Vector3 Euler, Vector3 Scale)[]
        {
            (new Vector3(4, -1, 2), new Vector3(0, 30, 0), new Vector3(2, 1, 0.5f)),
            (new Vector3(0, 3, -1), new Vector3(45, 0, 10), new Vector3(1, 3, 1)),
            (new Vector3(1, 0, 0), new Vector3(-20, 70, 0), new Vector3(0.5f, 0.5f, 2)),
        };
        Transform? parent = null;
        var world = Matrix4x4.Identity;
        foreach (var (position, euler, scale) in levels)
        {
            var t = new SceneObject("level", parent).Transform;
            t.LocalPosition = position;
            t.LocalEulerAngles = euler;
            t.LocalScale = scale;
            // Row vectors: the child's own scale, turn and shift come first, then the parent's.
            world = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation) * Matrix4x4.CreateTranslation(position) * world;
            parent = t;
        }
        var deepest = parent!;
        foreach (var p in new[] { Vector3.Zero, new Vector3(1, 2, 3), new Vector3(-0.5f, 0, 4) })
        {
            AssertClose(Vector3.Transform(p, world), deepest.TransformPoint(p));
            // TransformNormal leaves out the translation, so a vector is turned and scaled by the
            // parents but not moved.
            AssertClose(Vector3.TransformNormal(p, world), deepest.TransformVector(p));
            AssertClose(p, deepest.InverseTransformPoint(deepest.TransformPoint(p)));
        }
    }

    /// <summary>
    /// Compares by distance, with a tolerance of 0.0001, because chained float rotations and scales
    /// seldom match exactly.
    /// </summary>
    private static void AssertClose(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }
}
