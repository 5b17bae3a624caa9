/*
 * Checks that a behaviour is enabled exactly when its object and all the parents above it are
 * active. One test switches a second tree from inside the callbacks of the first, one applies 600
 * random operations and compares every object with a plain walk up its parents, and one resets the
 * runtime in the middle of a frame. Small private behaviours record the callbacks they receive,
 * and the tests read those records.
 */
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Testing;

namespace SetPiece.Platform.Tests.Core;

[Collection(WorldCollection.Name)]
public sealed class HierarchyActivityTests
{
    private sealed class Probe : Behaviour
    {
        public bool On;
        public override void OnEnable() => On = true;
        public override void OnDisable() => On = false;
        /// <summary>
        /// Clearing the flag means that only the copy's own OnEnable can set it, so an original
        /// that was on can not hide a missing callback.
        /// </summary>
        protected internal override void OnCloned(Component original) => On = false; // a copy starts unenabled
    }

    private sealed class Switcher : Behaviour
    {
        public SceneObject? Other;
        public bool OtherTo;
        public List<string> Journal = new();
        public override void OnEnable()
        {
            // Written before the other tree is switched, so in the journal a cause comes ahead of
            // its effects.
            Journal.Add(Name + ".on");
            Other?.SetActive(OtherTo);
        }

        public override void OnDisable()
        {
            Journal.Add(Name + ".off");
            Other?.SetActive(OtherTo);
        }
    }

    // An enable or disable that switches another tree while the first tree's behaviours are still being called.
    [Theory]
    [InlineData(true, "a.on b.off c.on d.on")]
    [InlineData(false, "a.off b.on c.off d.off")]
    public void A_switch_from_inside_a_switch_reaches_both_trees_whole(bool to, string expected)
    {
        using var h = new Harness();
        var journal = new List<string>();
        Switcher Put(string name, SceneObject? parent)
        {
            var s = new SceneObject(name, parent?.Transform).AddComponent<Switcher>();
            s.Journal = journal;
            return s;
        }
        var first = new SceneObject("first");
        var a = Put("a", first);
        Put("d", Put("c", first).SceneObject);
        var second = new SceneObject("second");
        Put("b", second);
        // Both trees are put in the state opposite to the one under test while no Other is set, so
        // this setup sets off no nested switch. In the true case, enabling first then calls a,
        // which turns second off (b.off) before the walk goes on to c and its child d.
        first.SetActive(!to);
        second.SetActive(to);
        h.Frame();
        (a.Other, a.OtherTo) = (second, !to);
        journal.Clear();
        first.SetActive(to);
        Assert.Equal(expected, string.Join(" ", journal));
    }

    /// <summary>
    /// The reference answer, worked out afresh from the ActiveSelf flags: one inactive ancestor, or
    /// the object itself, is enough to make it false.
    /// </summary>
    private static bool WalkedActive(SceneObject o)
    {
        for (var t = o.Transform; t is not null; t = t.Parent)
        {
            if (!t.SceneObject.ActiveSelf) return false;
        }
        return true;
    }

    [Fact]
    public void Activity_in_the_hierarchy_follows_every_activation_reparenting_and_copy()
    {
        using var h = new Harness();
        // The fixed seed gives the same run each time, so the step number in a failure message can
        // be reached again.
        var random = new Random(7);
        var objects = new List<SceneObject>();
        for (var i = 0; i < 12; i++)
        {
            // Parents are picked from objects already made, so no cycle can arise here. The first
            // object has none to pick from and must be a root.
            var parent = i == 0 || random.Next(4) == 0 ? null : objects[random.Next(objects.Count)].Transform;
            var o = new SceneObject("o" + i, parent!);
            o.AddComponent<Probe>();
            objects.Add(o);
        }
        for (var step = 0; step < 600; step++)
        {
            var o = objects[random.Next(objects.Count)];
            // Of ten values, 0 to 4 switch an object, 5 to 8 move it, and 9 copies it while the
            // list is below 40. A copy brings its children along, so the list can end up above 40.
            var op = random.Next(10);
            if (op < 5) o.SetActive(!o.ActiveSelf);
            else if (op < 9)
            {
                var target = objects[random.Next(objects.Count)];
                var underItself = false;
                // Looks for o among the target and its ancestors. Moving o under itself or its own
                // descendant would close a loop, so in that case it becomes a root instead.
                for (var t = target.Transform; t is not null; t = t.Parent) underItself |= t == o.Transform;
                o.Transform.SetParent(underItself || random.Next(5) == 0 ? null : target.Transform);
            }
            else if (objects.Count < 40)
            {
                var copy = Objects.Instantiate(o, objects[random.Next(objects.Count)].Transform);
                objects.Add(copy);
                // Copied children have to join the list too, inactive ones included, or the check
                // below would miss them.
                foreach (var t in copy.GetComponentsInChildren<Transform>(includeInactive: true))
                {
                    if (!objects.Contains(t.SceneObject)) objects.Add(t.SceneObject);
                }
            }
            // Every object is checked after every step, because one switch or move can change a
            // whole subtree and not just the object picked.
            foreach (var x in objects)
            {
                var expected = WalkedActive(x);
                Assert.True(expected == x.ActiveInHierarchy, $"step {step}: '{x.Name}' active in hierarchy {x.ActiveInHierarchy}, its parents say {expected}");
                foreach (var p in x.GetComponents<Probe>()) Assert.True(p.On == expected, $"step {step}: '{x.Name}' enabled {p.On}, expected {expected}");
            }
        }
    }

    private sealed class Resetting : Behaviour
    {
        public override void OnFrame() => SceneObject.Runtime.Reset();
    }

    private sealed class Counting : Behaviour
    {
        public int Frames;
        public override void OnFrame() => Frames++;
    }

    [Fact]
    public void A_reset_from_inside_a_frame_callback_silences_the_rest_of_the_pass()
    {
        using var h = new Harness();
        var first = new SceneObject("first").AddComponent<Counting>();
        new SceneObject("resetting").AddComponent<Resetting>();
        // Created after the resetting object, so its turn has not come when the reset happens. It
        // must get no call at all, while first was called once before the reset and gets no more
        // in the next frame.
        var last = new SceneObject("last").AddComponent<Counting>();
        h.Frame();
        Assert.Equal(1, first.Frames);
        Assert.Equal(0, last.Frames);
        Assert.False(last.IsAlive);
        h.Frame();
        Assert.Equal(1, first.Frames);
    }
}
