using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Engine;

// Trigger and contact pairs: found during the step, delivered after it in the order the pairs formed.
public sealed partial class PhysicsWorld
{
    const int MaxContactPoints = 16;

    /// <summary>One collider pair that overlaps (trigger) or touches (contact).</summary>
    sealed class PairRecord
    {
        public Collider A = null!, B = null!;
        public long Key;
        public bool IsTrigger;
        public bool Active;
        public bool BeganPending;
        public bool Ended;
        public bool EnterDelivered;
        public bool Done;
        public long SeenStep;
        public long PointsStep;
        public int ArbiterCount;
        public Vector3 ImpulseOnB;
        public bool HasBeginState;
        public Vector3 VelA, AngA, PosA, VelB, AngB, PosB;
        public readonly Contact ViewA = new(), ViewB = new();
    }

    /// <summary>A Jitter arbiter (one shape pair) and the collider pair it belongs to.</summary>
    sealed class ArbiterEntry
    {
        public Arbiter Arbiter = null!;
        public PairRecord Pair = null!;
        public bool Body1IsA;
    }

    struct ProxySink(List<IDynamicTreeProxy> list) : ISink<IDynamicTreeProxy>
    {
        public void Add(in IDynamicTreeProxy item) => list.Add(item);
    }

    readonly Dictionary<long, PairRecord> pairByKey = new();
    readonly List<PairRecord> pairs = new();
    readonly Stack<PairRecord> pairPool = new();
    readonly Dictionary<Arbiter, ArbiterEntry> arbiterMap = new(ReferenceEqualityComparer.Instance);
    readonly List<ArbiterEntry> arbiters = new();
    readonly Stack<ArbiterEntry> arbiterPool = new();
    readonly List<IDynamicTreeProxy> candidates = new();

    static long PairKey(Collider a, Collider b) =>
        a.Id < b.Id ? ((long)a.Id << 32) | (uint)b.Id : ((long)b.Id << 32) | (uint)a.Id;

    PairRecord NewPair(Collider a, Collider b, bool trigger)
    {
        var rec = pairPool.Count > 0 ? pairPool.Pop() : new PairRecord();
        rec.A = a;
        rec.B = b;
        rec.Key = PairKey(a, b);
        rec.IsTrigger = trigger;
        rec.Active = true;
        rec.BeganPending = true;
        rec.Ended = rec.EnterDelivered = rec.Done = rec.HasBeginState = false;
        rec.SeenStep = rec.PointsStep = 0;
        rec.ArbiterCount = 0;
        rec.ImpulseOnB = Vector3.Zero;
        rec.ViewA.ClearPoints();
        rec.ViewB.ClearPoints();
        pairs.Add(rec);
        pairByKey[rec.Key] = rec;
        return rec;
    }

    void EndPair(PairRecord rec)
    {
        if (rec.Ended) return;
        rec.Ended = true;
        rec.Active = false;
        pairByKey.Remove(rec.Key);
    }

    void DropArbitersOf(PairRecord rec)
    {
        for (int i = arbiters.Count - 1; i >= 0; i--)
        {
            var e = arbiters[i];
            if (e.Pair != rec) continue;
            arbiterMap.Remove(e.Arbiter);
            arbiters.RemoveAt(i);
            arbiterPool.Push(e);
        }
        rec.ArbiterCount = 0;
    }

    /// <summary>
    /// A collider leaves the simulation. With <paramref name="removal"/> its pairs end now (exits go
    /// to the side still simulated at the next delivery); otherwise it comes straight back and the
    /// next step decides.
    /// </summary>
    void EndPairsOf(Collider c, bool removal)
    {
        for (int i = 0; i < pairs.Count; i++)
        {
            var rec = pairs[i];
            if (rec.Ended || (rec.A != c && rec.B != c)) continue;
            if (!rec.IsTrigger) DropArbitersOf(rec);
            if (removal) EndPair(rec);
        }
    }

    // ---- During the step ------------------------------------------------------------------

    void BeginStepPairs()
    {
        for (int i = 0; i < pairs.Count; i++) pairs[i].ImpulseOnB = Vector3.Zero;
    }

    void OnBeginCollide(Arbiter arb)
    {
        // Raised on both bodies of a pair; the first call registers it.
        if (arbiterMap.ContainsKey(arb)) return;
        ref var cd = ref arb.Handle.Data;
        if (!shapeOwners.TryGetValue(cd.Key.Key1, out var c1) || !shapeOwners.TryGetValue(cd.Key.Key2, out var c2)) return;
        var on1 = c1.holder == arb.Body1 ? c1 : c2;
        var on2 = on1 == c1 ? c2 : c1;

        // Restitution is already fixed from the bodies (see UpdateBounciness); friction is read by the solve.
        cd.Friction = 0.5f * (on1.EffectiveMaterial.Friction + on2.EffectiveMaterial.Friction);

        if (!pairByKey.TryGetValue(PairKey(on1, on2), out var rec))
        {
            rec = NewPair(on1, on2, trigger: false);
            // The velocities before this step's impact, for the relative speed at the beginning.
            rec.HasBeginState = true;
            rec.VelA = arb.Body1.Velocity.V();
            rec.AngA = arb.Body1.AngularVelocity.V();
            rec.PosA = arb.Body1.Position.V();
            rec.VelB = arb.Body2.Velocity.V();
            rec.AngB = arb.Body2.AngularVelocity.V();
            rec.PosB = arb.Body2.Position.V();
        }
        var entry = arbiterPool.Count > 0 ? arbiterPool.Pop() : new ArbiterEntry();
        entry.Arbiter = arb;
        entry.Pair = rec;
        entry.Body1IsA = rec.A == on1;
        arbiterMap[arb] = entry;
        arbiters.Add(entry);
        rec.ArbiterCount++;
    }

    void OnEndCollide(Arbiter arb)
    {
        if (!arbiterMap.Remove(arb, out var entry)) return;
        // Its last points, for an end (or a touch that began and ended within this step).
        ref var cd = ref arb.Handle.Data;
        AddPoints(entry, (cd.UsageMask | (cd.UsageMask >> 4)) & 0xF);
        entry.Pair.ArbiterCount--;
        arbiters.Remove(entry);
        arbiterPool.Push(entry);
    }

    /// <summary>After each sub-step: the impulses its solve applied, summed per collider pair.</summary>
    void AccumulateImpulses()
    {
        for (int i = 0; i < arbiters.Count; i++)
        {
            var e = arbiters[i];
            ref var cd = ref e.Arbiter.Handle.Data;
            // Valid now or used by this solve (a point can be solved and then break in the same step).
            uint solved = (cd.UsageMask | (cd.UsageMask >> 4)) & 0xF;
            var sum = Vector3.Zero;
            if ((solved & 1) != 0) sum += cd.Contact0.Normal.V() * cd.Contact0.Impulse;
            if ((solved & 2) != 0) sum += cd.Contact1.Normal.V() * cd.Contact1.Impulse;
            if ((solved & 4) != 0) sum += cd.Contact2.Normal.V() * cd.Contact2.Impulse;
            if ((solved & 8) != 0) sum += cd.Contact3.Normal.V() * cd.Contact3.Impulse;
            // Jitter's positive impulse pushes body 2 along the normal.
            e.Pair.ImpulseOnB += e.Body1IsA ? sum : -sum;
        }
    }

    /// <summary>Finds trigger overlaps: Jitter makes no contacts for triggers, so each trigger asks the tree.</summary>
    void DetectTriggers()
    {
        long step = StepCount;
        for (int t = 0; t < triggers.Count; t++)
        {
            var trigger = triggers[t];
            for (int s = 0; s < trigger.shapes.Count; s++)
            {
                var shape = trigger.shapes[s];
                var box = shape.WorldBoundingBox;
                candidates.Clear();
                var sink = new ProxySink(candidates);
                jw.DynamicTree.Query(ref sink, box);
                for (int k = 0; k < candidates.Count; k++)
                {
                    if (candidates[k] is not IColliderShape os) continue;
                    var other = os.Owner;
                    if (other == trigger || !other.inSim) continue;
                    if (trigger.body is null && other.body is null) continue; // static pairs never fire
                    if (trigger.body is not null && trigger.body == other.body) continue;
                    if (!LayersCollide(trigger.Layer, other.Layer)) continue;
                    long key = PairKey(trigger, other);
                    if (pairByKey.TryGetValue(key, out var existing) && existing.SeenStep == step) continue;
                    if (!Overlaps(shape, (RigidBodyShape)os)) continue;
                    var rec = existing ?? NewPair(trigger, other, trigger: true);
                    rec.SeenStep = step;
                }
            }
        }
    }

    static bool Overlaps(RigidBodyShape a, RigidBodyShape b)
    {
        var ba = a.RigidBody;
        var bb = b.RigidBody;
        if (ba is null || bb is null) return false;
        var oa = ba.Orientation;
        var ob = bb.Orientation;
        var pa = ba.Position;
        var pb = bb.Position;
        return NarrowPhase.Overlap(a, b, oa, ob, pa, pb);
    }

    /// <summary>After the step: pairs that stopped end; touching pairs get their points, impulse and relative velocity.</summary>
    void EndStepPairs()
    {
        long step = StepCount;
        for (int i = 0; i < pairs.Count; i++)
        {
            var rec = pairs[i];
            if (rec.Ended) continue;
            if (rec.IsTrigger)
            {
                if (rec.SeenStep != step) EndPair(rec);
            }
            else if (rec.ArbiterCount <= 0)
            {
                EndPair(rec);
            }
        }

        for (int i = 0; i < arbiters.Count; i++)
        {
            var e = arbiters[i];
            ref var cd = ref e.Arbiter.Handle.Data;
            uint valid = cd.UsageMask & 0xF;
            AddPoints(e, valid != 0 ? valid : (cd.UsageMask >> 4) & 0xF);
        }

        for (int i = 0; i < pairs.Count; i++)
        {
            var rec = pairs[i];
            if (rec.IsTrigger || rec.Done) continue;
            var p = rec.ViewA.PointCount > 0 ? rec.ViewA.GetPoint(0).Point : MovingSidePosition(rec);
            Vector3 va, vb;
            if (rec.BeganPending && rec.HasBeginState)
            {
                va = rec.VelA + Vector3.Cross(rec.AngA, p - rec.PosA);
                vb = rec.VelB + Vector3.Cross(rec.AngB, p - rec.PosB);
            }
            else
            {
                va = HolderPointVelocity(rec.A, p);
                vb = HolderPointVelocity(rec.B, p);
            }
            rec.ViewA.RelativeVelocity = vb - va;
            rec.ViewB.RelativeVelocity = va - vb;
            rec.ViewA.Impulse = -rec.ImpulseOnB;
            rec.ViewB.Impulse = rec.ImpulseOnB;
        }
    }

    /// <summary>Adds an arbiter's points (those in <paramref name="mask"/>) to its pair's views, fresh each step.</summary>
    void AddPoints(ArbiterEntry e, uint mask)
    {
        var rec = e.Pair;
        if (rec.PointsStep != StepCount)
        {
            rec.PointsStep = StepCount;
            rec.ViewA.ClearPoints();
            rec.ViewB.ClearPoints();
        }
        if (mask == 0) return;
        var arb = e.Arbiter;
        ref var cd = ref arb.Handle.Data;
        var x1 = arb.Body1.Position.V();
        var x2 = arb.Body2.Position.V();
        if ((mask & 1) != 0) AddPoint(e, cd.Contact0, x1, x2);
        if ((mask & 2) != 0) AddPoint(e, cd.Contact1, x1, x2);
        if ((mask & 4) != 0) AddPoint(e, cd.Contact2, x1, x2);
        if ((mask & 8) != 0) AddPoint(e, cd.Contact3, x1, x2);
    }

    static void AddPoint(ArbiterEntry e, in ContactData.Contact c, Vector3 x1, Vector3 x2)
    {
        var rec = e.Pair;
        if (rec.ViewA.PointCount >= MaxContactPoints) return;
        var p1 = x1 + c.RelativePosition1.V();
        var p2 = x2 + c.RelativePosition2.V();
        var n = c.Normal.V(); // pushes body 2 along it, body 1 against it
        var point = 0.5f * (p1 + p2);
        float separation = Vector3.Dot(p2 - p1, n);
        var towardA = e.Body1IsA ? -n : n;
        rec.ViewA.AddPoint(new ContactPoint(point, towardA, rec.A, rec.B, separation));
        rec.ViewB.AddPoint(new ContactPoint(point, -towardA, rec.B, rec.A, separation));
    }

    /// <summary>Where to measure a relative velocity when a contact left no point: the moving side's centre.</summary>
    static Vector3 MovingSidePosition(PairRecord rec)
    {
        var h = rec.A.holder is { MotionType: not MotionType.Static } ? rec.A.holder : rec.B.holder;
        return h?.Position.V() ?? rec.A.Transform.Position;
    }

    static Vector3 HolderPointVelocity(Collider c, Vector3 p)
    {
        var h = c.holder;
        if (h is null || h.MotionType == MotionType.Static) return Vector3.Zero;
        return h.Velocity.V() + Vector3.Cross(h.AngularVelocity.V(), p - h.Position.V());
    }

    // ---- Delivery -------------------------------------------------------------------------

    /// <summary>Delivers the events of the last step (and exits queued since) in pair-creation order.</summary>
    internal void DispatchCallbacks()
    {
        if (pairs.Count == 0) return;
        int count = pairs.Count;
        for (int i = 0; i < count; i++)
        {
            var rec = pairs[i];
            if (rec.Done) continue;
            if (rec.BeganPending)
            {
                rec.BeganPending = false;
                if (BothSimulated(rec))
                {
                    rec.EnterDelivered = true;
                    Deliver(rec, PhysicsEvent.Entered);
                }
            }
            else if (rec.Active && rec.EnterDelivered && BothSimulated(rec))
            {
                Deliver(rec, PhysicsEvent.Stayed);
            }
        }
        // Exits in a second pass: it also reaches pairs that handlers of the first pass ended (a
        // destroyed visitor), and a pair that began and ended within the step enters first.
        for (int i = 0; i < pairs.Count; i++)
        {
            var rec = pairs[i];
            if (rec.Done || !rec.Ended || rec.BeganPending) continue;
            rec.Done = true;
            if (rec.EnterDelivered) Deliver(rec, PhysicsEvent.Exited);
        }
        Compact();
    }

    static bool BothSimulated(PairRecord rec) => rec.A.inSim && rec.B.inSim;

    void Deliver(PairRecord rec, PhysicsEvent kind)
    {
        if (kind == PhysicsEvent.Exited)
        {
            // To each side still simulated: a removed side is disabled or being destroyed.
            if (rec.A.inSim) DeliverSide(rec, rec.A, rec.B, rec.ViewA, kind);
            if (rec.B.inSim) DeliverSide(rec, rec.B, rec.A, rec.ViewB, kind);
            return;
        }
        DeliverSide(rec, rec.A, rec.B, rec.ViewA, kind);
        // A handler on the first side may have removed either collider.
        if (BothSimulated(rec)) DeliverSide(rec, rec.B, rec.A, rec.ViewB, kind);
    }

    void DeliverSide(PairRecord rec, Collider self, Collider other, Contact view, PhysicsEvent kind)
    {
        var go = self.GameObject;
        var bodyGo = self.body?.GameObject;
        if (!rec.IsTrigger)
        {
            view.Collider = other;
            view.ThisCollider = self;
        }
        DeliverTo(go, rec.IsTrigger, other, view, kind);
        if (bodyGo is not null && bodyGo != go) DeliverTo(bodyGo, rec.IsTrigger, other, view, kind);
    }

    void DeliverTo(GameObject go, bool trigger, Collider other, Contact view, PhysicsEvent kind)
    {
        var comps = go.components;
        int n = comps.Count;
        for (int i = 0; i < n && i < comps.Count; i++)
        {
            var comp = comps[i];
            if ((comp.callbacks & ComponentCallbacks.Physics) == 0 || !comp.enabledCalled || comp.IsBeingDestroyed) continue;
            try
            {
                if (trigger) comp.InvokeTrigger(kind, other);
                else comp.InvokeContact(kind, view);
            }
            catch (Exception ex)
            {
                world.ReportException(comp, CallbackName(trigger, kind), ex);
            }
        }
    }

    static string CallbackName(bool trigger, PhysicsEvent kind) => (trigger, kind) switch
    {
        (true, PhysicsEvent.Entered) => "OnTriggerEntered",
        (true, PhysicsEvent.Stayed) => "OnTriggerStayed",
        (true, _) => "OnTriggerExited",
        (false, PhysicsEvent.Entered) => "OnContactBegan",
        (false, PhysicsEvent.Stayed) => "OnContactStay",
        _ => "OnContactEnded",
    };

    void Compact()
    {
        int w = 0;
        for (int r = 0; r < pairs.Count; r++)
        {
            var rec = pairs[r];
            if (rec.Done)
            {
                rec.A = rec.B = null!;
                rec.ViewA.ClearPoints();
                rec.ViewB.ClearPoints();
                pairPool.Push(rec);
                continue;
            }
            pairs[w++] = rec;
        }
        if (w < pairs.Count) pairs.RemoveRange(w, pairs.Count - w);
    }
}
