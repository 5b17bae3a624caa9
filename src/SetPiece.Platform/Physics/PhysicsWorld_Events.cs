/*
 * Turns the touches found during a step into enter, stay and exit callbacks on behaviours. Pair
 * finds or starts the state shared by two colliders, and Touch stamps it with the current step.
 * Dispatch must run after the step's touches and before _step moves on, since it compares that
 * stamp with the Entered flag to choose the callback. Send and SendTo then route it to both sides.
 * _pairs gives the dispatch order and _pairIndex the lookup by key, so they must hold the same
 * pairs; _pairPool keeps released states for reuse.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using SetPiece.Platform.Logging;
using SetPiece.Platform.Mathematics;
using SetPiece.Platform.Scenes;

namespace SetPiece.Platform.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// The smaller id fills the upper 32 bits, the larger is shifted up by one, and the lowest bit
    /// tells trigger from contact. Ids 3 and 5 as a trigger give (3 &lt;&lt; 32) + 10 + 1 =
    /// 12884901899, whichever comes first. Ids must not be negative, or the halves would overlap.
    /// </summary>
    private static long KeyOf(Collider a, Collider b, bool trigger)
    {
        var (lo, hi) = a.Id < b.Id ? (a, b) : (b, a);
        return ((long)lo.Id << 32) | ((long)hi.Id << 1) | (trigger ? 1L : 0L);
    }

    /// <summary>
    /// True once Dispatch has marked the pair entered, until its exit; a pair with no state counts
    /// as not entered.
    /// </summary>
    private bool IsEntered(Collider a, Collider b, bool trigger) => FindPair(b, KeyOf(a, b, trigger)) is { Entered: true };

    private PairState? FindPair(Collider a, Collider b, bool trigger) => FindPair(b, KeyOf(a, b, trigger));

    /// <summary>
    /// States are pooled, so b.RecentPair may point to one released or restarted for other
    /// colliders. Both InUse and the key are checked before it is trusted to be this pair.
    /// </summary>
    private PairState? FindPair(Collider b, long key)
    {
        // Most colliders keep one pair for many steps (a body's part in a volume): it is tried before the index.
        if (b.RecentPair is { InUse: true } recent && recent.Key == key) return recent;
        if (!_pairIndex.TryGetValue(key, out var pair)) return null;
        b.RecentPair = pair;
        return pair;
    }

    private PairState Pair(Collider a, Collider b, bool trigger)
    {
        var key = KeyOf(a, b, trigger);
        var pair = FindPair(b, key);
        if (pair is not null) return pair;
        // Same order as in KeyOf, so which collider the caller names first does not change the
        // state's sides.
        var (lo, hi) = a.Id < b.Id ? (a, b) : (b, a);
        pair = _pairPool.Count > 0 ? _pairPool.Pop() : new PairState(lo, hi);
        // A pooled state comes without the new colliders, so Start runs for reused and new states
        // alike.
        pair.Start(lo, hi, trigger, key);
        _pairIndex.Add(key, pair);
        _pairs.Add(pair);
        b.RecentPair = pair;
        return pair;
    }

    /// <summary>Marks the pair touching in this step; the first touch of a step gives the contact's values.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Touch(PairState pair, Collider from, Vector3 point, Vector3 normalTowardsFrom, Vector3 otherRelativeToFrom)
    {
        if (pair.TouchedStep == _step) return;
        // Stamped before the trigger return: Dispatch needs the stamp for triggers too.
        pair.TouchedStep = _step;
        // Trigger callbacks are handed the other collider only.
        if (pair.IsTrigger) return;
        // The values arrive as seen by from, and the sign turns them to A's view. With from being
        // B and a normal of (0, 1, 0), A gets (0, -1, 0) and B keeps (0, 1, 0).
        var sign = from == pair.A ? 1f : -1f;
        pair.ForA.Point = pair.ForB.Point = point;
        pair.ForA.Normal = normalTowardsFrom * sign;
        pair.ForB.Normal = -normalTowardsFrom * sign;
        pair.ForA.RelativeVelocity = otherRelativeToFrom * sign;
        pair.ForB.RelativeVelocity = -otherRelativeToFrom * sign;
        pair.ForA.OtherRigidbody = pair.B.Body;
        pair.ForB.OtherRigidbody = pair.A.Body;
    }

    /// <summary>
    /// A pair touched in steps 10 and 11 but not 12 gets Enter, Stay, then Exit, and is released at
    /// the end of step 12.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Dispatch()
    {
        var resets = _resets;
        // Callbacks run inside this loop: Count is read anew each turn, and a change of _resets
        // ends the walk and skips the clean-up below.
        for (var i = 0; i < _pairs.Count && resets == _resets; i++)
        {
            var pair = _pairs[i];
            var touched = pair.TouchedStep == _step;
            if (touched)
            {
                // A callback earlier in this step may have switched one of them off: its exit comes next step.
                if (pair.A.WorldIndex < 0 || pair.B.WorldIndex < 0) continue;
                var kind = pair.Entered ? Event.Stay : Event.Enter;
                // Set before sending, so a callback that leads back to this pair already sees the
                // new state.
                pair.Entered = true;
                Send(pair, kind);
            }
            else if (pair.Entered)
            {
                pair.Entered = false;
                Send(pair, Event.Exit);
            }
        }
        if (resets != _resets) return;
        var kept = 0;
        for (var i = 0; i < _pairs.Count; i++)
        {
            var pair = _pairs[i];
            // A touched pair whose callback was held back stays for this step; if it was never
            // entered, the next untouched step drops it without an exit.
            if (pair.TouchedStep == _step || pair.Entered)
            {
                // Kept pairs slide down in place, which preserves the dispatch order.
                _pairs[kept++] = pair;
                continue;
            }
            _pairIndex.Remove(pair.Key);
            pair.Release();
            _pairPool.Push(pair);
        }
        _pairs.RemoveRange(kept, _pairs.Count - kept);
    }

    /// <summary>
    /// The member names become part of the callback name reported on failure, as in "TriggerEnter".
    /// </summary>
    private enum Event { Enter, Stay, Exit }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Send(PairState pair, Event kind)
    {
        // Most pairs stay where nobody listens to a stay: neither side is asked while nothing there changed.
        var tree = Runtime.TreeVersion;
        if (pair.ListeningTree != tree || pair.ListeningRefresh != _refreshes)
        {
            // Both sides are joined in one mask, so SendTo must still ask each object by itself.
            pair.Listening = ListeningOn(pair.A) | ListeningOn(pair.B);
            pair.ListeningTree = tree;
            pair.ListeningRefresh = _refreshes;
        }
        if ((pair.Listening & Wanted(pair.IsTrigger, kind)) == 0) return;
        SendTo(pair.A, pair.B, pair.ForA, pair.IsTrigger, kind);
        SendTo(pair.B, pair.A, pair.ForB, pair.IsTrigger, kind);
    }

    /// <summary>To the behaviours of the collider's object, and of its body's object when that is another.</summary>
    /// <remarks>Objects none of whose behaviours override the callback are passed over.</remarks>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void SendTo(Collider self, Collider other, Contact contact, bool trigger, Event kind)
    {
        var wanted = Wanted(trigger, kind);
        var own = self.SceneObject;
        if ((self.OwnListeners.Of(own) & wanted) != 0) Deliver(own, other, contact, trigger, kind);
        // Read after the collider's own object was served: a body that died in those callbacks is
        // passed over.
        var body = self.Body;
        if (body is not null && body.IsAlive && body.SceneObject != own && (body.Listeners.Of(body.SceneObject) & wanted) != 0)
            Deliver(body.SceneObject, other, contact, trigger, kind);
    }

    /// <summary>All that <see cref="SendTo"/> may reach from this side (a body's death moves the tree version).</summary>
    private static PhysicsCallbacks ListeningOn(Collider self)
    {
        var own = self.SceneObject;
        var mask = self.OwnListeners.Of(own);
        var body = self.Body;
        // This condition must match the one in SendTo, or Send would drop callbacks that a body's
        // listeners want.
        if (body is not null && body.IsAlive && body.SceneObject != own) mask |= body.Listeners.Of(body.SceneObject);
        return mask;
    }

    private static PhysicsCallbacks Wanted(bool trigger, Event kind) => kind switch
    {
        Event.Enter => trigger ? PhysicsCallbacks.TriggerEnter : PhysicsCallbacks.ContactEnter,
        Event.Stay => trigger ? PhysicsCallbacks.TriggerStay : PhysicsCallbacks.ContactStay,
        _ => trigger ? PhysicsCallbacks.TriggerExit : PhysicsCallbacks.ContactExit,
    };

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Deliver(SceneObject target, Collider other, Contact contact, bool trigger, Event kind)
    {
        var components = target.ComponentList;
        for (var i = 0; i < components.Count; i++)
        {
            // Checked right before each call, so a behaviour disabled by an earlier one's callback
            // gets nothing.
            if (components[i] is not Behaviour b || !b.Created || !b.IsActiveAndEnabled) continue;
            try
            {
                switch (kind)
                {
                    // The trigger cases must come first; the plain ones below take whatever they
                    // leave.
                    case Event.Enter when trigger: b.OnTriggerEnter(other); break;
                    case Event.Stay when trigger: b.OnTriggerStay(other); break;
                    case Event.Exit when trigger: b.OnTriggerExit(other); break;
                    case Event.Enter: b.OnContactEnter(contact); break;
                    case Event.Stay: b.OnContactStay(contact); break;
                    default: b.OnContactExit(contact); break;
                }
            }
            catch (Exception ex)
            {
                // Caught per behaviour: one that throws is reported and the rest still get their
                // callback.
                Failed(b, (trigger ? "Trigger" : "Contact") + kind, ex);
            }
        }
    }

    private static void Failed(Behaviour b, string callback, Exception ex) => b.SceneObject.Runtime.ReportException(b, callback, ex);
}
