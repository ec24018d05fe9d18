using System.Collections.Concurrent;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Reflection;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JWorld = Jitter2.World;

namespace Slingtruck.Engine;

/// <summary>Which contact callbacks the behaviours on an object override.</summary>
[Flags]
internal enum ContactHooks
{
    None = 0,
    TriggerEnter = 1, TriggerStay = 2, TriggerExit = 4,
    CollisionEnter = 8, CollisionStay = 16, CollisionExit = 32,
    Trigger = TriggerEnter | TriggerStay | TriggerExit,
    Collision = CollisionEnter | CollisionStay | CollisionExit,
}

/// <summary>
/// Contact bookkeeping and delivery for one physics world. Jitter's begin / end events and the trigger overlaps found in
/// the narrow phase (or by the kinematic trigger scan) are queued while the world steps; after the step they become
/// trigger and collision enter / stay / exit events, sorted by pair so the order does not depend on threads, and are
/// delivered to the behaviours on both sides on the main thread. Pairs are tracked only while something on either side
/// listens. Every table, record and buffer is owned here and reused: a steady simulation allocates nothing, so the
/// delivery loops below repeat one pattern instead of taking a callback per contact.
/// </summary>
internal sealed class PhysicsContacts
{
    enum EventKind : byte { TriggerExit, TriggerEnter, TriggerStay, CollisionExit, CollisionEnter, CollisionStay }

    struct ContactEvent
    {
        public ulong Key;
        public EventKind Kind;
        public Collider A, B;
        /// <summary>Set for enters and stays, which read the pair's contacts in the same pass; exits carry none.</summary>
        public CollisionPair? Pair;
    }

    sealed class TriggerPair
    {
        public Collider A = null!, B = null!;
        public ulong Key;
        public long Seen;
        public bool Fresh;
        public ContactHooks Hooks;
        public int HooksVersion = -1;
    }

    sealed class ArbRec
    {
        public Arbiter Arb = null!;
        public (ulong, ulong) Key;
        public Collider A = null!, B = null!;
        public CollisionPair Pair = null!;
        public bool Touching;
    }

    sealed class CollisionPair
    {
        public Collider A = null!, B = null!;
        public ulong Key;
        public int Touching;
        public bool Entered;
        public long GraceUntil = -1;
        public readonly List<ArbRec> Arbs = new(4);
        public ContactHooks Hooks;
        public int HooksVersion = -1;
    }

    readonly struct RawContactEvent(bool begin, (ulong, ulong) key, Arbiter? arb)
    {
        public readonly bool Begin = begin;
        public readonly (ulong, ulong) Key = key;
        public readonly Arbiter? Arb = arb;
    }

    static class EventOrder
    {
        // a cached delegate: sorting with an IComparer makes a new delegate on every call
        public static readonly Comparison<ContactEvent> Comparison = static (x, y) =>
        {
            int c = x.Key.CompareTo(y.Key);
            return c != 0 ? c : ((byte)x.Kind).CompareTo((byte)y.Kind);
        };
    }

    /// <summary>Records trigger overlaps (and drops their contacts) during the narrow phase; lets other contacts through Jitter's default filter.</summary>
    sealed class NarrowFilter(PhysicsContacts m) : INarrowPhaseFilter
    {
        readonly TriangleEdgeCollisionFilter inner = new();
        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            if (shapeA is IColliderShape a && shapeB is IColliderShape b && (a.Owner.IsTrigger || b.Owner.IsTrigger))
            {
                if (penetration >= -1e-4f) m.RecordTrigger(a.Owner, b.Owner);
                return false;
            }
            return inner.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration);
        }
    }

    static readonly ConcurrentDictionary<Type, ContactHooks> hooksByType = new();

    readonly PhysicsModule module;
    readonly ContactMaterials materials;
    JWorld? jw;
    NarrowFilter narrowFilter = null!;
    INarrowPhaseFilter? defaultNarrowFilter;

    /// <summary>Which collider each simulated shape belongs to, by Jitter shape id (the key of Jitter's contact events).</summary>
    readonly Dictionary<ulong, Collider> shapeOwners = new();
    int triggerCount;

    readonly object rawLock = new();
    readonly List<RawContactEvent> rawEvents = new(InitialContacts);
    readonly object triggerLock = new();
    readonly List<(Collider, Collider)> triggerHits = new(InitialContacts);

    readonly Dictionary<ulong, TriggerPair> triggerPairs = new(InitialContacts);
    readonly List<TriggerPair> triggerList = new(InitialContacts);
    readonly Dictionary<(ulong, ulong), ArbRec> arbRecs = new(InitialContacts);
    readonly List<ArbRec> pendingArbs = new(InitialContacts);
    readonly Dictionary<ulong, CollisionPair> collisionPairs = new(InitialContacts);
    readonly List<CollisionPair> collisionList = new(InitialContacts);
    readonly List<CollisionPair> graceList = new(InitialContacts);
    readonly List<ContactEvent> events = new(InitialContacts);
    readonly List<Behaviour> receivers = new(16);
    // contact records are reused: a steady simulation allocates nothing. Released records wait until the next
    // Process before they are handed out again, so a caller that drops one may still read it.
    readonly Stack<TriggerPair> triggerPool = new(InitialContacts);
    readonly Stack<CollisionPair> pairPool = new(InitialContacts);
    readonly Stack<ArbRec> arbPool = new(InitialContacts);
    readonly List<object> released = new(InitialContacts);
    readonly Collision collision = new();
    bool delivering;

    // Room for this many contacts at once is taken when the world is made, so the first contacts of a run (a truck
    // landing among a level's triggers) do not grow the tables mid-flight; past it they grow as before.
    const int InitialContacts = 64;

    public PhysicsContacts(PhysicsModule module, ContactMaterials materials)
    {
        this.module = module;
        this.materials = materials;
    }

    World World => module.World;

    /// <summary>Takes room for the first contacts and puts the trigger filter in reach of a new Jitter world.</summary>
    public void Attach(JWorld world)
    {
        jw = world;
        for (int i = 0; i < InitialContacts / 2; i++)
        {
            triggerPool.Push(NewRecord<TriggerPair>());
            pairPool.Push(NewRecord<CollisionPair>());
            arbPool.Push(NewRecord<ArbRec>());
        }
        narrowFilter = new NarrowFilter(this);
        defaultNarrowFilter = world.NarrowPhaseFilter;
    }

    /// <summary>The live trigger colliders went up or down by one (the filter and the kinematic scan run only while there are any).</summary>
    public void CountTrigger(bool added) => triggerCount += added ? 1 : -1;

    public void AddShape(RigidBodyShape s, Collider owner) => shapeOwners[s.ShapeId] = owner;

    public void RemoveShape(RigidBodyShape s) => shapeOwners.Remove(s.ShapeId);

    public void Hook(PhysicsBody pb)
    {
        // Jitter raises a pair's events on both of its bodies: each body knows who it is, so the pair is queued once
        pb.J.BeginCollide += a => { if (Raiser(pb, a)) QueueRaw(true, a); };
        pb.J.EndCollide += a => { if (Raiser(pb, a)) QueueRaw(false, a); };
    }

    /// <summary>Of the two raises of a pair's event, the one of its first body counts (the second when the first is not ours).</summary>
    static bool Raiser(PhysicsBody pb, Arbiter a)
        => ReferenceEquals(a.Body1, pb.J) || a.Body1.Tag is not PhysicsBody;

    void QueueRaw(bool begin, Arbiter a)
    {
        ref var cd = ref a.Handle.Data;
        // Jitter takes the larger friction and restitution of the two bodies; give a new pair its materials' combine instead
        if (begin) materials.OnNewContact(a);
        var key = (cd.Key.Key1, cd.Key.Key2);
        lock (rawLock) rawEvents.Add(new RawContactEvent(begin, key, begin ? a : null));
    }

    public void RecordTrigger(Collider a, Collider b)
    {
        lock (triggerLock) triggerHits.Add((a, b));
    }

    /// <summary>The trigger filter costs a call per pair: it is installed only while there are triggers.</summary>
    public void UpdateFilter()
    {
        var w = jw!;
        INarrowPhaseFilter? want = triggerCount > 0 ? narrowFilter : defaultNarrowFilter;
        if (!ReferenceEquals(w.NarrowPhaseFilter, want)) w.NarrowPhaseFilter = want!;
    }

    static ContactHooks HooksOf(Type t) => hooksByType.GetOrAdd(t, static type =>
    {
        var h = ContactHooks.None;
        if (Overrides(type, "OnTriggerEnter", typeof(Collider))) h |= ContactHooks.TriggerEnter;
        if (Overrides(type, "OnTriggerStay", typeof(Collider))) h |= ContactHooks.TriggerStay;
        if (Overrides(type, "OnTriggerExit", typeof(Collider))) h |= ContactHooks.TriggerExit;
        if (Overrides(type, "OnCollisionEnter", typeof(Collision))) h |= ContactHooks.CollisionEnter;
        if (Overrides(type, "OnCollisionStay", typeof(Collision))) h |= ContactHooks.CollisionStay;
        if (Overrides(type, "OnCollisionExit", typeof(Collision))) h |= ContactHooks.CollisionExit;
        return h;
    });

    static bool Overrides(Type t, string name, Type arg)
    {
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, [arg]);
        return m is not null && m.DeclaringType != typeof(Behaviour);
    }

    /// <summary>
    /// What the behaviours on a collider's object and on its body's object listen to. Cached until a component is added
    /// to the world or the collider moves to another body; a removed listener leaves the cache a superset, which costs a
    /// little tracking and delivers nothing (delivery looks the receivers up again).
    /// </summary>
    ContactHooks ListenersOf(Collider c)
    {
        int version = World.ComponentAdds;
        if (c.listenVersion == version && ReferenceEquals(c.listenBody, c.body)) return c.listens;
        var go = c.gameObject;
        if (go is null) return ContactHooks.None;
        var rbgo = c.body?.Rb?.gameObject;
        if (ReferenceEquals(rbgo, go)) rbgo = null;
        var h = ContactHooks.None;
        foreach (var comp in go.components) if (comp is Behaviour b) h |= HooksOf(b.GetType());
        if (rbgo is not null) foreach (var comp in rbgo.components) if (comp is Behaviour b) h |= HooksOf(b.GetType());
        c.listens = h;
        c.listenVersion = version;
        c.listenBody = c.body;
        return h;
    }

    /// <summary>What a pair's two sides listen to, cached on the pair (the per-step passes read it with the pair itself).</summary>
    ContactHooks PairHooks(CollisionPair p)
    {
        int version = World.ComponentAdds;
        if (p.HooksVersion == version) return p.Hooks;
        p.Hooks = ListenersOf(p.A) | ListenersOf(p.B);
        p.HooksVersion = version;
        return p.Hooks;
    }

    ContactHooks PairHooks(TriggerPair p)
    {
        int version = World.ComponentAdds;
        if (p.HooksVersion == version) return p.Hooks;
        p.Hooks = ListenersOf(p.A) | ListenersOf(p.B);
        p.HooksVersion = version;
        return p.Hooks;
    }

    static ulong PairKey(Collider a, Collider b, out Collider first, out Collider second)
    {
        int ia = a.GetInstanceID(), ib = b.GetInstanceID();
        if (ia <= ib) { first = a; second = b; return ((ulong)(uint)ia << 32) | (uint)ib; }
        first = b; second = a;
        return ((ulong)(uint)ib << 32) | (uint)ia;
    }

    static bool Awake(Collider c) => c.body is { } pb && pb.Rb is not null && pb.J.IsValid && pb.J.IsActive;

    // ---- after each step ----

    /// <summary>After a step: turns what the step queued into events and delivers them.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Process()
    {
        if (delivering) return;
        long step = module.StepCount;
        RecycleReleased();

        // collision begin / end, in the order Jitter raised them
        lock (rawLock)
        {
            foreach (var r in rawEvents)
            {
                if (r.Begin) OnArbiterBegin(r.Key, r.Arb!);
                else OnArbiterEnd(r.Key);
            }
            rawEvents.Clear();
        }

        // contacts that began near each other count once the shapes touch
        for (int i = pendingArbs.Count - 1; i >= 0; i--)
        {
            var rec = pendingArbs[i];
            if (!IsTouching(rec.Arb)) continue;
            rec.Touching = true;
            pendingArbs.RemoveAt(i);
            var p = rec.Pair;
            p.Touching++;
            p.GraceUntil = -1;
            if (!p.Entered)
            {
                p.Entered = true;
                events.Add(new ContactEvent { Key = p.Key, Kind = EventKind.CollisionEnter, A = p.A, B = p.B, Pair = p });
            }
        }

        // pairs whose shapes were rebuilt get one step to touch again before they count as parted
        for (int i = graceList.Count - 1; i >= 0; i--)
        {
            var p = graceList[i];
            if (p.Touching > 0 || p.GraceUntil < 0) { graceList.RemoveAt(i); continue; }
            if (step < p.GraceUntil) continue;
            graceList.RemoveAt(i);
            p.GraceUntil = -1;
            if (p.Entered) events.Add(new ContactEvent { Key = p.Key, Kind = EventKind.CollisionExit, A = p.A, B = p.B });
            p.Entered = false;
            if (p.Arbs.Count == 0) RemovePair(p);
        }

        ProcessTriggers(step);

        // stays
        for (int i = 0; i < collisionList.Count; i++)
        {
            var p = collisionList[i];
            if (p.Touching <= 0 || !p.Entered) continue;
            if ((PairHooks(p) & ContactHooks.CollisionStay) == 0) continue;
            if (!Awake(p.A) && !Awake(p.B)) continue;
            events.Add(new ContactEvent { Key = p.Key, Kind = EventKind.CollisionStay, A = p.A, B = p.B, Pair = p });
        }

        if (events.Count == 0) return;
        events.Sort(EventOrder.Comparison);
        Deliver();
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void ProcessTriggers(long step)
    {
        lock (triggerLock)
        {
            foreach (var (a, b) in triggerHits)
            {
                ulong key = PairKey(a, b, out var first, out var second);
                if (!triggerPairs.TryGetValue(key, out var p))
                {
                    if (((ListenersOf(a) | ListenersOf(b)) & ContactHooks.Trigger) == 0) continue;
                    p = triggerPool.Count > 0 ? triggerPool.Pop() : NewRecord<TriggerPair>();
                    p.A = first; p.B = second; p.Key = key; p.Fresh = true; p.Seen = 0; p.HooksVersion = -1;
                    triggerPairs.Add(key, p);
                    triggerList.Add(p);
                }
                p.Seen = step;
            }
            triggerHits.Clear();
        }
        int w = 0;
        for (int i = 0; i < triggerList.Count; i++)
        {
            var p = triggerList[i];
            bool keep = true;
            if (p.Seen == step)
            {
                if (p.Fresh) { p.Fresh = false; events.Add(new ContactEvent { Key = p.Key, Kind = EventKind.TriggerEnter, A = p.A, B = p.B }); }
                else if ((PairHooks(p) & ContactHooks.TriggerStay) != 0)
                    events.Add(new ContactEvent { Key = p.Key, Kind = EventKind.TriggerStay, A = p.A, B = p.B });
            }
            else if (!p.Fresh && p.A.IsSimulated && p.B.IsSimulated && !Awake(p.A) && !Awake(p.B))
            {
                // both sides asleep or static: Jitter does not test the pair, the overlap holds
            }
            else
            {
                keep = false;
                triggerPairs.Remove(p.Key);
                released.Add(p);
                if (!p.Fresh) events.Add(new ContactEvent { Key = p.Key, Kind = EventKind.TriggerExit, A = p.A, B = p.B });
            }
            if (keep) triggerList[w++] = p;
        }
        triggerList.RemoveRange(w, triggerList.Count - w);
    }

    // ---- triggers between bodies that Jitter does not test ----

    /// <summary>Kinematic bodies, for the trigger scan (few in a scene; kept apart so the scan never walks every body).</summary>
    readonly List<PhysicsBody> kinematicBodies = new();
    readonly List<IDynamicTreeProxy> scanCandidates = new();

    public void TrackKinematic(PhysicsBody pb, bool kinematic)
    {
        int i = kinematicBodies.IndexOf(pb);
        if (kinematic && i < 0) kinematicBodies.Add(pb);
        else if (!kinematic && i >= 0) kinematicBodies.RemoveAt(i);
    }

    /// <summary>
    /// Jitter tests no pair of two bodies that are both static or kinematic, so a kinematic body entering a static or
    /// kinematic trigger (or a kinematic trigger passing over static or kinematic colliders) is found here: the shapes of
    /// each awake or moved kinematic body are tested against the non-dynamic shapes the tree finds around them. Pairs with
    /// a dynamic side are Jitter's and reach <see cref="RecordTrigger"/> through the narrow-phase filter.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void ScanKinematicTriggers()
    {
        if (triggerCount == 0 || kinematicBodies.Count == 0) return;
        var tree = jw!.DynamicTree;
        for (int i = 0; i < kinematicBodies.Count; i++)
        {
            var pb = kinematicBodies[i];
            var j = pb.J;
            if (!j.IsValid || pb.Colliders.Count == 0) continue;
            // asleep and not moved since the last scan: its overlaps hold
            if (!j.IsActive && pb.ScannedVersion == pb.T.Version) continue;
            pb.ScannedVersion = pb.T.Version;
            var pos = j.Position; var rot = j.Orientation;
            foreach (var c in pb.Colliders)
            {
                if (!c.IsSimulated) continue;
                foreach (var s in c.shapes)
                {
                    s.UpdateWorldBoundingBox(0f); // the body may have been put on its target after Jitter boxed it
                    scanCandidates.Clear();
                    tree.Query(scanCandidates, s.WorldBoundingBox);
                    foreach (var proxy in scanCandidates)
                    {
                        if (proxy is not IColliderShape { Owner: var other } || proxy is not RigidBodyShape os) continue;
                        if (!(c.IsTrigger || other.IsTrigger) || ReferenceEquals(other.body, pb) || !other.IsSimulated) continue;
                        var ob = os.RigidBody;
                        if (ob is null || ob.MotionType == MotionType.Dynamic) continue;
                        if (module.AnyIgnoredLayers && !module.LayersCollide(c.gameObject.Layer, other.gameObject.Layer)) continue;
                        var shape = s;
                        var opos = ob.Position; var orot = ob.Orientation;
                        if (NarrowPhase.Overlap(in shape, in os, in rot, in orot, in pos, in opos)) RecordTrigger(c, other);
                    }
                }
            }
        }
        scanCandidates.Clear();
    }

    void OnArbiterBegin((ulong, ulong) key, Arbiter arb)
    {
        if (arbRecs.ContainsKey(key)) return;
        if (!shapeOwners.TryGetValue(key.Item1, out var a) || !shapeOwners.TryGetValue(key.Item2, out var b)) return;
        if (((ListenersOf(a) | ListenersOf(b)) & ContactHooks.Collision) == 0) return;
        ulong pk = PairKey(a, b, out var first, out var second);
        if (!collisionPairs.TryGetValue(pk, out var pair))
        {
            pair = pairPool.Count > 0 ? pairPool.Pop() : NewRecord<CollisionPair>();
            pair.A = first; pair.B = second; pair.Key = pk;
            pair.Touching = 0; pair.Entered = false; pair.GraceUntil = -1; pair.HooksVersion = -1;
            collisionPairs.Add(pk, pair);
            collisionList.Add(pair);
        }
        var rec = arbPool.Count > 0 ? arbPool.Pop() : NewRecord<ArbRec>();
        rec.Arb = arb; rec.Key = key; rec.A = a; rec.B = b; rec.Pair = pair; rec.Touching = false;
        pair.Arbs.Add(rec);
        arbRecs.Add(key, rec);
        pendingArbs.Add(rec);
    }

    void OnArbiterEnd((ulong, ulong) key)
    {
        if (!arbRecs.Remove(key, out var rec)) return;
        DropArbiter(rec, graceful: false);
    }

    void DropArbiter(ArbRec rec, bool graceful)
    {
        var p = rec.Pair;
        p.Arbs.Remove(rec);
        released.Add(rec);
        if (!rec.Touching) pendingArbs.Remove(rec);
        else if (--p.Touching == 0 && p.Entered)
        {
            if (graceful)
            {
                if (p.GraceUntil < 0) { p.GraceUntil = module.StepCount + 1; graceList.Add(p); }
                return;
            }
            p.Entered = false;
            events.Add(new ContactEvent { Key = p.Key, Kind = EventKind.CollisionExit, A = p.A, B = p.B });
        }
        if (p.Arbs.Count == 0 && p.GraceUntil < 0) RemovePair(p);
    }

    void RemovePair(CollisionPair p)
    {
        if (!collisionPairs.Remove(p.Key)) return;
        collisionList.Remove(p);
        released.Add(p);
    }

    /// <summary>Contact records made so far: the pools grow to the most contacts tracked at once, then stop (the bench reports it).</summary>
    public int RecordsMade { get; private set; }

    T NewRecord<T>() where T : new() { RecordsMade++; return new T(); }

    void RecycleReleased()
    {
        if (released.Count == 0) return;
        foreach (var o in released)
        {
            switch (o)
            {
                case CollisionPair p:
                    graceList.Remove(p);
                    p.A = p.B = null!;
                    p.Arbs.Clear();
                    pairPool.Push(p);
                    break;
                case ArbRec r:
                    r.Arb = null!; r.A = r.B = null!; r.Pair = null!;
                    arbPool.Push(r);
                    break;
                case TriggerPair t:
                    t.A = t.B = null!;
                    triggerPool.Push(t);
                    break;
            }
        }
        released.Clear();
    }

    /// <summary>Touching: some contact point of the arbiter has its surfaces within the contact offset.</summary>
    static bool IsTouching(Arbiter arb)
    {
        ref var cd = ref arb.Handle.Data;
        uint mask = cd.UsageMask & 0xF;
        if (mask == 0) return false;
        var p1 = arb.Body1.Position; var p2 = arb.Body2.Position;
        if ((mask & 1) != 0 && Separation(in cd.Contact0, p1, p2) <= ContactOffset) return true;
        if ((mask & 2) != 0 && Separation(in cd.Contact1, p1, p2) <= ContactOffset) return true;
        if ((mask & 4) != 0 && Separation(in cd.Contact2, p1, p2) <= ContactOffset) return true;
        if ((mask & 8) != 0 && Separation(in cd.Contact3, p1, p2) <= ContactOffset) return true;
        return false;
    }

    /// <summary>Distance at which surfaces count as touching for the collision callbacks.</summary>
    const float ContactOffset = 0.01f;

    static float Separation(in ContactData.Contact c, JVector pos1, JVector pos2)
    {
        var a = pos1.N() + c.RelativePosition1.N();
        var b = pos2.N() + c.RelativePosition2.N();
        // Jitter's contact normal points from body 1 towards body 2
        return Vector3.Dot(b - a, c.Normal.N());
    }

    /// <summary>Ends every contact and overlap of a collider that leaves the simulation; the other side gets its exit callbacks.</summary>
    public void ForgetContacts(Collider c)
    {
        for (int i = triggerList.Count - 1; i >= 0; i--)
        {
            var p = triggerList[i];
            if (!ReferenceEquals(p.A, c) && !ReferenceEquals(p.B, c)) continue;
            triggerList.RemoveAt(i);
            triggerPairs.Remove(p.Key);
            released.Add(p);
            if (!p.Fresh) events.Add(new ContactEvent { Key = p.Key, Kind = EventKind.TriggerExit, A = p.A, B = p.B });
        }
        DropArbitersOf(c, graceful: false);
    }

    /// <summary>A collider's shapes are replaced: its contacts are dropped, and its pairs wait a step for the new shapes to touch.</summary>
    void ForgetShapes(Collider c) => DropArbitersOf(c, graceful: true);

    void DropArbitersOf(Collider c, bool graceful)
    {
        if (arbRecs.Count == 0) return;
        for (int i = collisionList.Count - 1; i >= 0; i--)
        {
            var p = collisionList[i];
            if (!ReferenceEquals(p.A, c) && !ReferenceEquals(p.B, c)) continue;
            for (int k = p.Arbs.Count - 1; k >= 0; k--)
            {
                var rec = p.Arbs[k];
                arbRecs.Remove(rec.Key);
                DropArbiter(rec, graceful);
            }
            if (!graceful && p.Entered)
            {
                p.Entered = false;
                events.Add(new ContactEvent { Key = p.Key, Kind = EventKind.CollisionExit, A = p.A, B = p.B });
            }
            if (!graceful) { p.GraceUntil = -1; RemovePair(p); }
        }
    }

    // ---- delivery ----

    void Deliver()
    {
        delivering = true;
        try
        {
            // callbacks may add events (exits of colliders they disable): those run in this pass too
            for (int i = 0; i < events.Count; i++)
            {
                var e = events[i];
                switch (e.Kind)
                {
                    case EventKind.TriggerEnter: case EventKind.TriggerStay: case EventKind.TriggerExit:
                        DeliverTrigger(e.Kind, e.A, e.B);
                        DeliverTrigger(e.Kind, e.B, e.A);
                        break;
                    default:
                        DeliverCollision(e.Kind, e.A, e.B, e.Pair);
                        DeliverCollision(e.Kind, e.B, e.A, e.Pair);
                        break;
                }
            }
        }
        finally
        {
            events.Clear();
            delivering = false;
        }
    }

    void CollectReceivers(Collider self, ContactHooks need)
    {
        receivers.Clear();
        var go = self.gameObject;
        if (go is null) return;
        if ((ListenersOf(self) & need) == 0) return;
        Add(go, need);
        var rbgo = self.body?.Rb?.gameObject ?? (self.IsDestroyed ? null : self.AttachedRigidbody?.gameObject);
        if (rbgo is not null && !ReferenceEquals(rbgo, go)) Add(rbgo, need);

        void Add(GameObject g, ContactHooks n)
        {
            if (g.IsDestroyed || !g.ActiveInHierarchy) return;
            var list = g.components;
            for (int i = 0; i < list.Count; i++)
                if (list[i] is Behaviour b && !b.IsDestroyed && (HooksOf(b.GetType()) & n) != 0) receivers.Add(b);
        }
    }

    void DeliverTrigger(EventKind kind, Collider self, Collider other)
    {
        var need = kind switch { EventKind.TriggerEnter => ContactHooks.TriggerEnter, EventKind.TriggerStay => ContactHooks.TriggerStay, _ => ContactHooks.TriggerExit };
        CollectReceivers(self, need);
        int n = receivers.Count;
        if (n == 0) return;
        var buf = ReceiverBuffer(n);
        for (int i = 0; i < n; i++)
        {
            var b = buf[i];
            buf[i] = null!;
            if (b.IsDestroyed || !b.GameObject.ActiveInHierarchy) continue;
            var prev = World.CurrentCallbackOwner;
            World.CurrentCallbackOwner = b;
            try
            {
                switch (kind)
                {
                    case EventKind.TriggerEnter: b.InvokeTriggerEnter(other); break;
                    case EventKind.TriggerStay: b.InvokeTriggerStay(other); break;
                    default: b.InvokeTriggerExit(other); break;
                }
            }
            catch (Exception ex) { Debug.LogException(ex, b); }
            finally { World.CurrentCallbackOwner = prev; }
        }
    }

    void DeliverCollision(EventKind kind, Collider self, Collider other, CollisionPair? pair)
    {
        var need = kind switch { EventKind.CollisionEnter => ContactHooks.CollisionEnter, EventKind.CollisionStay => ContactHooks.CollisionStay, _ => ContactHooks.CollisionExit };
        CollectReceivers(self, need);
        int n = receivers.Count;
        if (n == 0) return;
        var buf = ReceiverBuffer(n);
        for (int i = 0; i < n; i++)
        {
            var b = buf[i];
            buf[i] = null!;
            if (b.IsDestroyed || !b.GameObject.ActiveInHierarchy) continue;
            // refilled for each receiver: a callback may have changed the shared instance
            FillCollision(self, other, pair, kind == EventKind.CollisionExit);
            var prev = World.CurrentCallbackOwner;
            World.CurrentCallbackOwner = b;
            try
            {
                switch (kind)
                {
                    case EventKind.CollisionEnter: b.InvokeCollisionEnter(collision); break;
                    case EventKind.CollisionStay: b.InvokeCollisionStay(collision); break;
                    default: b.InvokeCollisionExit(collision); break;
                }
            }
            catch (Exception ex) { Debug.LogException(ex, b); }
            finally { World.CurrentCallbackOwner = prev; }
        }
    }

    Behaviour[] receiverBuffer = new Behaviour[8];

    Behaviour[] ReceiverBuffer(int n)
    {
        if (receiverBuffer.Length < n) receiverBuffer = new Behaviour[Math.Max(n, receiverBuffer.Length * 2)];
        receivers.CopyTo(receiverBuffer);
        return receiverBuffer;
    }

    void FillCollision(Collider self, Collider other, CollisionPair? pair, bool exit)
    {
        var col = collision;
        col.Collider = other;
        col.Rigidbody = other.body?.Rb;
        var selfRb = self.body?.Rb;
        var otherRb = other.body?.Rb;
        var vs = PreStepVelocity(selfRb);
        var vo = PreStepVelocity(otherRb);
        col.RelativeVelocity = vo - vs;
        col.contactCount = 0;
        var impulse = Vector3.Zero;
        if (!exit && pair is not null)
        {
            int substeps = jw!.SubstepCount;
            foreach (var rec in pair.Arbs)
            {
                if (!rec.Touching) continue;
                var arb = rec.Arb;
                ref var cd = ref arb.Handle.Data;
                uint mask = cd.UsageMask & 0xF;
                // Jitter's normal points from body 1 towards body 2; ours points towards "self"
                bool selfIsBody1 = self.body is not null && ReferenceEquals(arb.Body1, self.body.J);
                var p1 = arb.Body1.Position.N(); var p2 = arb.Body2.Position.N();
                for (int k = 0; k < 4; k++)
                {
                    if ((mask & (1u << k)) == 0) continue;
                    ref var c = ref ContactAt(ref cd, k);
                    var a = p1 + c.RelativePosition1.N();
                    var bpt = p2 + c.RelativePosition2.N();
                    var nrm = c.Normal.N();
                    float imp = c.Impulse * substeps;
                    if (col.contactCount == col.contacts.Length) Array.Resize(ref col.contacts, col.contacts.Length * 2);
                    col.contacts[col.contactCount++] = new ContactPoint
                    {
                        Point = (a + bpt) * 0.5f,
                        Normal = selfIsBody1 ? -nrm : nrm,
                        Separation = Vector3.Dot(bpt - a, nrm),
                        Impulse = imp,
                        ThisCollider = self,
                        OtherCollider = other,
                    };
                    impulse += (selfIsBody1 ? -nrm : nrm) * imp;
                }
            }
        }
        col.Impulse = impulse;
    }

    /// <summary>A body's velocity before the last step; a body that was asleep then stood still.</summary>
    Vector3 PreStepVelocity(Rigidbody? rb) => rb is not null && rb.preStepStamp == module.StepCount - 1 ? rb.preStepVelocity : Vector3.Zero;

    internal static ref ContactData.Contact ContactAt(ref ContactData cd, int k)
    {
        switch (k)
        {
            case 0: return ref cd.Contact0;
            case 1: return ref cd.Contact1;
            case 2: return ref cd.Contact2;
            default: return ref cd.Contact3;
        }
    }
}
