/*
 * Turns overlaps and contacts in the physics world into enter, stay and exit callbacks on
 * components. Triggers are found by a separate overlap pass in DetectTriggers, while solid
 * contacts come from Jitter through OnBeginCollide and OnEndCollide and are sorted into events by
 * CollectContacts. Both write to _events, and Dispatch then delivers that list to the two sides of
 * each pair. Colliders and bodies that leave between passes go through EndPairsOf and
 * ForgetContactsOf, whose exits wait in _queuedEvents and are delivered ahead of the step's own
 * events. The scratch lists are shared between methods, so their contents count only within one
 * call.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using TaigaHaul.Engine.Core;

namespace TaigaHaul.Engine.Physics;

public sealed partial class PhysicsWorld
{
    private readonly List<IDynamicTreeProxy> _triggerQuery;
    /// <summary>
    /// Pairs overlapping as of the last pass, keyed by PairKey. Each entry is matched by one count
    /// in TriggerPairCount of both its colliders, so removal has to go through RemoveTriggerPair.
    /// </summary>
    private readonly Dictionary<ulong, TriggerPair> _triggerPairs = [];
    private readonly List<ulong> _keyScratch = [];
    /// <summary>
    /// Keyed by arbiter identity. Jitter reuses arbiter objects, so an entry may be out of date
    /// until IsLive has confirmed it.
    /// </summary>
    private readonly Dictionary<Arbiter, ContactTrack> _contacts = new(ReferenceEqualityComparer.Instance);
    private readonly List<Arbiter> _arbiterScratch = [];
    /// <summary>
    /// Kept apart from _arbiterScratch because CollectContacts fills both in the same loop.
    /// </summary>
    private readonly List<Arbiter> _staleScratch = [];
    private readonly List<Arbiter> _ended = [];
    /// <summary>
    /// The subset of _contacts whose track has Listening set. The flag and this list must change
    /// together, as Retire relies on the flag to know whether to search here.
    /// </summary>
    private readonly List<Arbiter> _listening = [];
    private readonly List<PhysicsEvent> _events = [];
    /// <summary>
    /// Exits caused by removals, including removals made by a callback while Dispatch is running;
    /// those wait for the next Dispatch.
    /// </summary>
    private readonly List<PhysicsEvent> _queuedEvents = [];
    private readonly List<PhysicsEvent> _dispatching = [];
    private readonly Action<Arbiter> _onBeginCollide;
    private readonly Action<Arbiter> _onEndCollide;
    private readonly List<IDynamicTreeProxy> _hotQuery = new(64);
    /// <summary>
    /// Non-static bodies that were active at the end of the last MarkHotTriggers, so one that has
    /// since fallen asleep still gets its surroundings checked once more.
    /// </summary>
    private readonly List<RigidBody> _wasAwake = [];
    private readonly List<Collider> _movedStatics = [];
    /// <summary>
    /// Number of the current trigger pass. A pair or trigger carrying this number was touched in
    /// this pass; an older number means it was not.
    /// </summary>
    private int _triggerStamp;
    private int _seenLayerMatrix = -1;
    private int _seenLayerVersion = -1;

    private enum EventKind
    {
        TriggerEnter,
        TriggerStay,
        TriggerExit,
        CollisionEnter,
        CollisionStay,
        CollisionExit,
    }

    /// <summary>
    /// Our own overlap pass: every trigger against what its shapes touch, so sleeping bodies stay inside. A trigger
    /// with nothing inside it is looked at only when something moved near it: a body that is awake (or was at the
    /// last pass), a static collider moved or built since, or any change of layers.
    /// </summary>
    private void DetectTriggers()
    {
        // A new number makes all earlier stamps stale at once, so no pair or trigger has to be
        // reset.
        int stamp = ++_triggerStamp;
        // A layer change can make two resting colliders start to overlap as far as events go, with
        // nothing having moved, so the shortcut for quiet triggers is dropped for this pass.
        bool allHot = Layers.MatrixVersion != _seenLayerMatrix || SceneObject.LayerVersion != _seenLayerVersion;
        _seenLayerMatrix = Layers.MatrixVersion;
        _seenLayerVersion = SceneObject.LayerVersion;
        // Called even when nothing is to be marked, because it also renews the list of awake
        // bodies and empties the list of moved statics for the next pass.
        MarkHotTriggers(stamp, mark: !allHot && _triggers.Count > 0);

        foreach (var t in _triggers)
        {
            // Pairs of a trigger skipped here keep their old stamp and therefore exit at the end
            // of the pass, unless the other collider is a trigger that renews them.
            if (t.Shapes.Count == 0 || t.CarrierBody is not { } tb)
            {
                continue;
            }

            // A trigger that has pairs must be examined even when all is still: skipping it would
            // leave their stamps old and report false exits for bodies sleeping inside.
            if (!allHot && t.TriggerPairCount == 0 && t.TriggerHotStamp != stamp)
            {
                continue;
            }

            int tLayer = t.SceneObject.Layer;
            foreach (var ts in t.Shapes)
            {
                _triggerQuery.Clear();
                var box = ts.WorldBoundingBox;
                _world.DynamicTree.Query(_triggerQuery, box);
                foreach (var proxy in _triggerQuery)
                {
                    if (proxy is not IOwnedShape owned || proxy is not RigidBodyShape os)
                    {
                        continue;
                    }

                    Collider o = owned.Owner;
                    // Leaves out the trigger itself, colliders of another world, shapes on the
                    // same body, pairs where neither side moves, and layers that do not collide. A
                    // known pair that starts to fail one of these tests is not stamped and so
                    // exits below.
                    if (o == t || o.World != this || os.RigidBody == tb || (!t.IsMoving && !o.IsMoving) || !Layers.Collide(tLayer, o.SceneObject.Layer))
                    {
                        continue;
                    }

                    ulong key = PairKey(t, o);
                    bool known = _triggerPairs.TryGetValue(key, out var pair);
                    // The pair was already handled in this pass, through another shape of either
                    // collider or from the other side when both are triggers. This keeps it to one
                    // event per pass.
                    if (known && pair.Stamp == stamp)
                    {
                        continue;
                    }

                    var ob = os.RigidBody!;
                    JQuaternion qa = tb.Orientation;
                    JQuaternion qb = ob.Orientation;
                    JVector pa = tb.Position;
                    JVector pb = ob.Position;
                    // The tree query compares bounding boxes alone, so a shape near a corner can
                    // be returned without touching. The exact shapes decide here.
                    if (!NarrowPhase.Overlap(ts, os, qa, qb, pa, pb))
                    {
                        continue;
                    }

                    if (known)
                    {
                        // TriggerPair is a struct, so the new stamp must be written back to the
                        // dictionary to count.
                        pair.Stamp = stamp;
                        _triggerPairs[key] = pair;
                        _events.Add(new PhysicsEvent(EventKind.TriggerStay, pair.A, pair.B, null));
                    }
                    else
                    {
                        // The lower id becomes A whichever side found the pair: a trigger with id
                        // 9 meeting a collider with id 4 gives A = 4 and B = 9. A's callbacks run
                        // first.
                        var (a, b) = t.Id < o.Id ? (t, o) : (o, t);
                        _triggerPairs[key] = new TriggerPair(a, b, stamp);
                        a.TriggerPairCount++;
                        b.TriggerPairCount++;
                        _events.Add(new PhysicsEvent(EventKind.TriggerEnter, a, b, null));
                    }
                }
            }
        }

        // Whatever was not stamped in this pass no longer overlaps. The keys are gathered first,
        // so the removals happen outside the enumeration.
        _keyScratch.Clear();
        foreach (var (key, pair) in _triggerPairs)
        {
            if (pair.Stamp != stamp)
            {
                _keyScratch.Add(key);
            }
        }

        foreach (var key in _keyScratch)
        {
            var pair = _triggerPairs[key];
            RemoveTriggerPair(key, pair);
            _events.Add(new PhysicsEvent(EventKind.TriggerExit, pair.A, pair.B, null));
        }
    }

    /// <summary>Stamps every trigger whose box something that moved since the last pass reaches into.</summary>
    private void MarkHotTriggers(int stamp, bool mark)
    {
        if (mark)
        {
            // Static bodies cannot have moved on their own: the ones moved or built are in the list below.
            foreach (var jb in _world.RigidBodies.Active)
            {
                // Looks at where bodies are now. Places they have left need no marking, since a
                // trigger that still has pairs is examined anyway.
                if (jb.MotionType != MotionType.Static)
                {
                    MarkNear(jb, stamp);
                }
            }

            // Bodies that fell asleep (or were put to sleep) since the last pass moved before that.
            foreach (var jb in _wasAwake)
            {
                // A body still active was handled by the loop above, and one removed from the
                // world since is no longer valid and has no shapes to look at.
                if (jb.IsValid && !jb.IsActive)
                {
                    MarkNear(jb, stamp);
                }
            }

            foreach (var c in _movedStatics)
            {
                // The collider may have left this world or lost its static body after it was put
                // in the list.
                if (c.World == this && c.StaticBody is { } sb)
                {
                    MarkNear(sb, stamp);
                }
            }
        }

        // Taken afresh even without marking; otherwise the next pass would compare against bodies
        // that were awake several passes ago.
        _wasAwake.Clear();
        foreach (var jb in _world.RigidBodies.Active)
        {
            if (jb.MotionType != MotionType.Static)
            {
                _wasAwake.Add(jb);
            }
        }

        _movedStatics.Clear();
    }

    /// <summary>
    /// Stamps triggers by bounding box alone. That may mark too many, which costs an extra look in
    /// DetectTriggers but raises no event.
    /// </summary>
    private void MarkNear(RigidBody jb, int stamp)
    {
        foreach (var s in jb.Shapes)
        {
            // A trigger carried by the moving body has itself moved, so it may have reached
            // something that is at rest.
            if (s is IOwnedShape { Owner: { IsTrigger: true } self })
            {
                self.TriggerHotStamp = stamp;
            }

            _hotQuery.Clear();
            _world.DynamicTree.Query(_hotQuery, s.WorldBoundingBox);
            foreach (var proxy in _hotQuery)
            {
                if (proxy is IOwnedShape { Owner: { IsTrigger: true } near })
                {
                    near.TriggerHotStamp = stamp;
                }
            }
        }
    }

    /// <summary>
    /// Lowers both counts raised when the pair entered. A count left too high would keep a trigger
    /// from being skipped; one too low could let it be skipped while it has something inside.
    /// </summary>
    private void RemoveTriggerPair(ulong key, TriggerPair pair)
    {
        _triggerPairs.Remove(key);
        pair.A.TriggerPairCount--;
        pair.B.TriggerPairCount--;
    }

    /// <summary>A collider left the world: its triggers and contacts end, reported at the next step.</summary>
    private void EndPairsOf(Collider c)
    {
        _keyScratch.Clear();
        foreach (var (key, pair) in _triggerPairs)
        {
            if (pair.A == c || pair.B == c)
            {
                _keyScratch.Add(key);
            }
        }

        foreach (var key in _keyScratch)
        {
            var pair = _triggerPairs[key];
            RemoveTriggerPair(key, pair);
            // Queued rather than added to _events, as a collider can leave at any time, even from
            // within a callback. Delivery checks that each receiver is still alive.
            _queuedEvents.Add(new PhysicsEvent(EventKind.TriggerExit, pair.A, pair.B, null));
        }

        _arbiterScratch.Clear();
        foreach (var (arb, track) in _contacts)
        {
            if (track.A == c || track.B == c)
            {
                _arbiterScratch.Add(arb);
            }
        }

        foreach (var arb in _arbiterScratch)
        {
            Retire(arb, _contacts[arb], _queuedEvents);
        }
    }

    /// <summary>
    /// Ends the contacts of a body about to lose shapes or leave the world: Jitter drops those arbiters without an
    /// end callback. Contacts Jitter already dropped on its own go too.
    /// </summary>
    private void ForgetContactsOf(RigidBody b)
    {
        _arbiterScratch.Clear();
        foreach (var (arb, track) in _contacts)
        {
            // Dropped arbiters are included because their bodies may be gone or replaced, so
            // comparing bodies would miss them. Retire works from the colliders kept in the track
            // and does not need the arbiter's contents.
            if (arb.Body1 == b || arb.Body2 == b || !IsLive(arb, track))
            {
                _arbiterScratch.Add(arb);
            }
        }

        foreach (var arb in _arbiterScratch)
        {
            Retire(arb, _contacts[arb], _queuedEvents);
        }
    }

    /// <summary>
    /// Whether Jitter still holds this contact. It releases and recycles arbiters without an end callback when a
    /// shape or body is removed and when a body turns kinematic (its pairs with static bodies go), so a kept
    /// arbiter may be empty or serve another pair by now.
    /// </summary>
    private bool IsLive(Arbiter arb, in ContactTrack track) =>
        arb.Body1 is not null && _world.GetArbiter(track.Key1, track.Key2, out var live) && ReferenceEquals(live, arb);

    /// <summary>Stops tracking a contact; one that was reported exits.</summary>
    private void Retire(Arbiter arb, in ContactTrack track, List<PhysicsEvent> exits)
    {
        // Clears the arbiter from each list its flags name. A leftover in _listening would make
        // CollectContacts fail when it looks the arbiter up in _contacts.
        _contacts.Remove(arb);
        if (track.Listening)
        {
            _listening.Remove(arb);
        }

        if (track.Ended)
        {
            _ended.Remove(arb);
        }

        if (track.Reported)
        {
            // A contact that never entered for a listener ends silently, so an exit is not sent
            // without an earlier enter.
            exits.Add(new PhysicsEvent(EventKind.CollisionExit, track.A, track.B, null));
        }
    }

    private void OnBeginCollide(Arbiter arb)
    {
        ref ContactData cd = ref arb.Handle.Data;
        ulong key1 = cd.Key.Key1;
        ulong key2 = cd.Key.Key2;
        if (_contacts.TryGetValue(arb, out var known))
        {
            // Raised for both bodies of a new pair: the second call is the same contact.
            if (known.BeganAt == StepCount && !known.Ended && known.Key1 == key1 && known.Key2 == key2)
            {
                return;
            }

            // A recycled arbiter: the contact it held ended without a callback.
            Retire(arb, known, _events);
        }

        // A shape without a registered collider is not tracked and gives no events. This comes
        // after the old contact is retired, so a recycled arbiter still ends what it held.
        if (!_shapeOwners.TryGetValue(key1, out var c1) || !_shapeOwners.TryGetValue(key2, out var c2))
        {
            return;
        }

        // Velocities before the solver has separated them: this is how hard they met.
        var b1 = arb.Body1;
        var b2 = arb.Body2;
        bool listening = Listens(c1) || Listens(c2);
        // The colliders follow the order of the shape keys, which need not be the order of the
        // bodies. FirstIsBody1 records whether A sits on body 1, and DeliverCollision uses it to
        // turn the data the right way.
        _contacts[arb] = new ContactTrack(c1, c2, b1 == c1.CarrierBody, b1.Velocity, b1.AngularVelocity, b2.Velocity, b2.AngularVelocity)
        {
            Key1 = key1,
            Key2 = key2,
            BeganAt = StepCount,
            Listening = listening,
        };
        if (listening)
        {
            _listening.Add(arb);
        }
    }

    private void OnEndCollide(Arbiter arb)
    {
        // Just marks the end; CollectContacts sends the exit after the step. The Ended test keeps
        // an arbiter from being added to _ended twice.
        if (_contacts.TryGetValue(arb, out var track) && !track.Ended)
        {
            track.Ended = true;
            _contacts[arb] = track;
            _ended.Add(arb);
        }
    }

    /// <summary>
    /// After the step: new contacts enter, lasting ones stay (unless both sides sleep), ended ones exit. Only
    /// contacts someone listens to are looked at each step; the rest are re-checked now and then for listeners
    /// added later.
    /// </summary>
    private void CollectContacts()
    {
        // Ended contacts go first, so the loop over _listening below does not report a stay for
        // them. One that began and ended before it was reported produces neither enter nor exit.
        foreach (var arb in _ended)
        {
            if (_contacts.Remove(arb, out var track))
            {
                if (track.Listening)
                {
                    _listening.Remove(arb);
                }

                if (track.Reported)
                {
                    _events.Add(new PhysicsEvent(EventKind.CollisionExit, track.A, track.B, null));
                }
            }
        }

        _ended.Clear();
        // Contacts nobody listened to at their start are checked at every 25th step. A listener
        // enabled at step 26 for a contact that already exists gets its enter at step 50.
        if (StepCount % 25 == 0 && _contacts.Count > 0)
        {
            // Now and then: listeners added since, and contacts Jitter dropped while nobody listened.
            _arbiterScratch.Clear();
            _staleScratch.Clear();
            foreach (var (arb, track) in _contacts)
            {
                if (!IsLive(arb, track))
                {
                    // Listened ones are looked at below.
                    if (!track.Listening)
                    {
                        _staleScratch.Add(arb);
                    }
                }
                else if (!track.Listening && (Listens(track.A) || Listens(track.B)))
                {
                    _arbiterScratch.Add(arb);
                }
            }

            foreach (var arb in _arbiterScratch)
            {
                var t = _contacts[arb];
                t.Listening = true;
                _contacts[arb] = t;
                // Added before the loop below, so the enter is reported in this same step.
                _listening.Add(arb);
            }
        }
        else
        {
            // The loop below adds to this list on every step, so it must start empty here too.
            _staleScratch.Clear();
        }

        foreach (var arb in _listening)
        {
            var track = _contacts[arb];
            if (!IsLive(arb, track))
            {
                // Retire removes from _listening, which cannot be changed while it is being
                // enumerated, so the contact is set aside until the loop is done.
                _staleScratch.Add(arb);
            }
            else if (!track.Reported)
            {
                var t = track;
                t.Reported = true;
                _contacts[arb] = t;
                // Uses the velocities stored when the contact began, even if the enter is reported
                // later because the listener was added later.
                _events.Add(new PhysicsEvent(EventKind.CollisionEnter, track.A, track.B, MakeData(arb, track, entering: true)));
            }
            else if ((arb.Body1.IsActive || arb.Body2.IsActive) && (Listens(track.A, stay: true) || Listens(track.B, stay: true)))
            {
                _events.Add(new PhysicsEvent(EventKind.CollisionStay, track.A, track.B, MakeData(arb, track, entering: false)));
            }
        }

        foreach (var arb in _staleScratch)
        {
            Retire(arb, _contacts[arb], _events);
        }
    }

    /// <summary>
    /// Gathers the arbiter's contacts as seen from body 1, for both receivers to share. The arbiter
    /// must be live, since its bodies and contact data are read directly.
    /// </summary>
    private static ContactInfo MakeData(Arbiter arb, in ContactTrack track, bool entering)
    {
        var info = new ContactInfo();
        ref ContactData cd = ref arb.Handle.Data;
        var b1 = arb.Body1;
        var b2 = arb.Body2;
        Vector3 p1 = b1.Position;
        Vector3 sumPoint = Vector3.Zero;
        Vector3 impulse = Vector3.Zero;
        int n = 0;
        AddContact(ref info, ref n, ref sumPoint, ref impulse, cd.UsageMask, ContactData.MaskContact0, cd.Contact0, p1);
        AddContact(ref info, ref n, ref sumPoint, ref impulse, cd.UsageMask, ContactData.MaskContact1, cd.Contact1, p1);
        AddContact(ref info, ref n, ref sumPoint, ref impulse, cd.UsageMask, ContactData.MaskContact2, cd.Contact2, p1);
        AddContact(ref info, ref n, ref sumPoint, ref impulse, cd.UsageMask, ContactData.MaskContact3, cd.Contact3, p1);
        info.Count = n;
        // The average contact point, or the midpoint between the two bodies when no contact is in
        // use, which also avoids dividing by zero.
        Vector3 at = n > 0 ? sumPoint / n : ((Vector3)b1.Position + (Vector3)b2.Position) * 0.5f;
        Vector3 v1 = entering ? track.V1 : b1.Velocity;
        Vector3 w1 = entering ? track.W1 : b1.AngularVelocity;
        Vector3 v2 = entering ? track.V2 : b2.Velocity;
        Vector3 w2 = entering ? track.W2 : b2.AngularVelocity;
        // Velocity of the body at the contact point, with its spin included: a body that stands
        // still but spins at (0, 0, 2) moves at (0, 2, 0) at a point offset by (1, 0, 0).
        Vector3 pv1 = v1 + Vector3.Cross(w1, at - (Vector3)b1.Position);
        Vector3 pv2 = v2 + Vector3.Cross(w2, at - (Vector3)b2.Position);

        // Seen from body 1: how the other side moves relative to it.
        info.RelativeVelocity12 = pv2 - pv1;
        info.Impulse = impulse;
        info.FirstIsBody1 = track.FirstIsBody1;
        return info;
    }

    /// <summary>
    /// Adds one of the arbiter's four contact slots if its usage bit is set. Used slots are packed
    /// from the front: with slots 0 and 2 in use, entries 0 and 1 are filled and n ends at 2.
    /// </summary>
    private static void AddContact(ref ContactInfo info, ref int n, ref Vector3 sum, ref Vector3 impulse, uint usage, uint mask, in ContactData.Contact c, Vector3 p1)
    {
        if ((usage & mask) == 0)
        {
            return;
        }

        Vector3 p = p1 + (Vector3)c.RelativePosition1;
        Vector3 normal = c.Normal;
        info.Points[n] = p;
        info.Normals[n] = normal;
        sum += p;
        impulse += normal * c.Impulse;
        n++;
    }

    /// <summary>Whether a behaviour on the collider's object (or its body's) takes collision callbacks; with <paramref name="stay"/>, OnCollisionStay in particular (stay contacts are built only for those).</summary>
    private static bool Listens(Collider c, bool stay = false)
    {
        // A destroyed collider can still be named by a contact or a waiting event; it counts as
        // having no listener.
        if (!Component.IsAlive(c))
        {
            return false;
        }

        if (HasCollisionListener(c.SceneObject, stay))
        {
            return true;
        }

        // The body's object is asked only when it is a different one, as with a collider on a
        // child object.
        return c.Body is { } rb && rb.SceneObject != c.SceneObject && HasCollisionListener(rb.SceneObject, stay);
    }

    private static bool HasCollisionListener(SceneObject o, bool stay)
    {
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            // Disabled components do not count, so a contact may go unlistened until one is
            // enabled and the periodic check in CollectContacts finds it.
            if ((stay ? c.Traits.HasCollisionStay : c.Traits.HasCollisionCallbacks) && c.IsActiveAndEnabled)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Runs the step's callbacks; what they change in the world is picked up at the next step.</summary>
    private void Dispatch()
    {
        if (_events.Count == 0 && _queuedEvents.Count == 0)
        {
            return;
        }

        // The events are copied out and their sources cleared before any callback runs, so a
        // callback that removes a collider can queue exits without changing the list being walked.
        // Queued exits go first, as they happened before this step's events.
        _dispatching.Clear();
        _dispatching.AddRange(_queuedEvents);
        _queuedEvents.Clear();
        _dispatching.AddRange(_events);
        _events.Clear();
        foreach (var e in _dispatching)
        {
            switch (e.Kind)
            {
                case EventKind.TriggerEnter:
                case EventKind.TriggerStay:
                case EventKind.TriggerExit:
                    DeliverTrigger(e.Kind, e.A, e.B);
                    DeliverTrigger(e.Kind, e.B, e.A);
                    break;
                default:
                    DeliverCollision(e.Kind, e.A, e.B, e.Data, aIsFirst: true);
                    DeliverCollision(e.Kind, e.B, e.A, e.Data, aIsFirst: false);
                    break;
            }
        }

        _dispatching.Clear();
    }

    private void DeliverTrigger(EventKind kind, Collider self, Collider other)
    {
        // Checked at delivery for each side, since an earlier callback in the same round may have
        // destroyed it.
        if (!Component.IsAlive(self))
        {
            return;
        }

        var own = self.SceneObject;
        DeliverTriggerTo(own, kind, other);
        if (self.Body is { } rb && Component.IsAlive(rb) && rb.SceneObject != own)
        {
            DeliverTriggerTo(rb.SceneObject, kind, other);
        }
    }

    private void DeliverTriggerTo(SceneObject o, EventKind kind, Collider other)
    {
        var comps = o.Components;
        int count = comps.Count;
        // Components added by a callback do not receive the current event, because the count is
        // fixed beforehand. The second test keeps the index in range when a callback removes some.
        for (int i = 0; i < count && i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.Traits.HasTriggerCallbacks || !c.IsActiveAndEnabled)
            {
                continue;
            }

            try
            {
                switch (kind)
                {
                    case EventKind.TriggerEnter:
                        c.OnTriggerEnter(other);
                        break;
                    case EventKind.TriggerStay:
                        c.OnTriggerStay(other);
                        break;
                    default:
                        c.OnTriggerExit(other);
                        break;
                }
            }
            catch (Exception ex)
            {
                // A failing handler is reported and the rest still get their events.
                Faults.Report("On" + kind + " of " + c.GetType().Name, ex);
            }
        }
    }

    /// <summary>
    /// Builds the collision as this side sees it. Self is on body 1 when it is A and A was on body
    /// 1, or when it is B and A was not: aIsFirst false and FirstIsBody1 false compare equal, so B
    /// is taken as body 1.
    /// </summary>
    private void DeliverCollision(EventKind kind, Collider self, Collider other, ContactInfo? data, bool aIsFirst)
    {
        // Tested per side before anything is allocated: one listener is enough for the contact to
        // be tracked, and the other side may have none. Stay asks for a stay handler in
        // particular.
        if (!Component.IsAlive(self) || !Listens(self, stay: kind == EventKind.CollisionStay))
        {
            return;
        }

        var collision = new Collision { Collider = other, ThisCollider = self };
        if (data is not null)
        {
            // Contact data is stored as seen from Jitter's body 1; turn it round for the other side.
            bool selfIsBody1 = aIsFirst == data.FirstIsBody1;
            // Gives either receiver the velocity of the other side relative to itself. Exit events
            // carry no data and skip this block.
            collision.RelativeVelocity = selfIsBody1 ? data.RelativeVelocity12 : -data.RelativeVelocity12;
            collision.Impulse = data.Impulse;
            collision.ContactCount = data.Count;
            for (int i = 0; i < data.Count; i++)
            {
                // Jitter's normal points from body 1 towards body 2; ours points at the receiver.
                Vector3 normal = selfIsBody1 ? -data.Normals[i] : data.Normals[i];
                collision.ContactBuffer[i] = new ContactPoint(data.Points[i], normal, 0f);
            }
        }

        var own = self.SceneObject;
        // The collider's own object and its body's object get the same Collision instance, in that
        // order.
        DeliverCollisionTo(own, kind, collision);
        if (self.Body is { } rb && Component.IsAlive(rb) && rb.SceneObject != own)
        {
            DeliverCollisionTo(rb.SceneObject, kind, collision);
        }
    }

    private void DeliverCollisionTo(SceneObject o, EventKind kind, Collision collision)
    {
        var comps = o.Components;
        int count = comps.Count;
        for (int i = 0; i < count && i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.Traits.HasCollisionCallbacks || !c.IsActiveAndEnabled)
            {
                continue;
            }

            try
            {
                switch (kind)
                {
                    case EventKind.CollisionEnter:
                        c.OnCollisionEnter(collision);
                        break;
                    case EventKind.CollisionStay:
                        c.OnCollisionStay(collision);
                        break;
                    default:
                        c.OnCollisionExit(collision);
                        break;
                }
            }
            catch (Exception ex)
            {
                Faults.Report("On" + kind + " of " + c.GetType().Name, ex);
            }
        }
    }

    /// <summary>
    /// The same key for either order of the arguments: ids 7 and 3 both ways give 3 in the upper
    /// half and 7 in the lower, which is 12884901895.
    /// </summary>
    private static ulong PairKey(Collider a, Collider b)
    {
        uint lo = (uint)Math.Min(a.Id, b.Id);
        uint hi = (uint)Math.Max(a.Id, b.Id);
        return ((ulong)lo << 32) | hi;
    }

    private readonly record struct PhysicsEvent(EventKind Kind, Collider A, Collider B, ContactInfo? Data);

    private record struct TriggerPair(Collider A, Collider B, int Stamp);

    /// <summary>
    /// What must be remembered about a contact because the arbiter may be emptied or reused before
    /// its exit is sent. It is a value, so a changed flag has to be stored back into _contacts.
    /// </summary>
    private record struct ContactTrack(Collider A, Collider B, bool FirstIsBody1, Vector3 V1, Vector3 W1, Vector3 V2, Vector3 W2)
    {
        /// <summary>Jitter's key of the shape pair, to ask whether the arbiter still holds this contact.</summary>
        public ulong Key1 { get; init; }

        public ulong Key2 { get; init; }

        /// <summary>
        /// The step in which the contact began. Together with the keys it tells the second begin
        /// callback of a pair from a reuse of the arbiter.
        /// </summary>
        public long BeganAt { get; init; }

        public bool Ended { get; set; }

        /// <summary>
        /// Set once the enter event has been made; it decides between enter and stay, and whether
        /// an exit is owed.
        /// </summary>
        public bool Reported { get; set; }

        public bool Listening { get; set; }
    }

    private sealed class ContactInfo
    {
        /// <summary>
        /// Four entries to match the arbiter's four contact slots; those from Count onwards are
        /// unused.
        /// </summary>
        public Vector3[] Points { get; } = new Vector3[4];

        public Vector3[] Normals { get; } = new Vector3[4];

        public int Count { get; set; }

        public Vector3 RelativeVelocity12 { get; set; }

        public Vector3 Impulse { get; set; }

        public bool FirstIsBody1 { get; set; }
    }
}
