using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace RushLane.Engine;

public sealed partial class PhysicsWorld
{
    /// <summary>A trigger entry or a contact start found in the step, delivered after it.</summary>
    private struct PairEvent
    {
        public long key;
        public bool trigger;
        /// <summary>Side a has the lower creation number (of the collider for triggers, of the carrier for contacts).</summary>
        public Collider a;
        public Collider b;
        public SceneObject aBody;
        public SceneObject bBody;
        /// <summary>For a trigger pair: b is the trigger volume and hears it first.</summary>
        public bool bFirst;
    }

    private struct PairState
    {
        /// <summary>Last step through which the pair counts as touching.</summary>
        public int until;
        /// <summary>Step in which it began touching.</summary>
        public int since;
    }

    /// <summary>
    /// Steps a solved contact may go undetected and still count as the same touch. While a body settles,
    /// Jitter2's predicted contacts come and go from one step to the next, a hair apart.
    /// </summary>
    private const int ContactGraceSteps = 3;

    // Touching pairs: trigger overlaps keyed by collider pair, contacts by carrier pair (one numbering
    // for colliders and carriers, so the keys never clash).
    private readonly Dictionary<long, PairState> _pairs = new(64);
    private readonly List<long> _pairScratch = new(16);
    private List<PairEvent> _pending = new(16);
    private List<PairEvent> _dispatching = new(16);
    private int _stepIndex;

    private static readonly Comparison<PairEvent> s_byKey = static (x, y) => x.key.CompareTo(y.key);

    private static long PairKey(int lo, int hi) => ((long)lo << 32) | (uint)hi;

    /// <summary>Decides per shape pair whether Jitter2 solves it, and notes what touches.</summary>
    private sealed class PairFilter : INarrowPhaseFilter
    {
        private readonly PhysicsWorld _owner;

        public PairFilter(PhysicsWorld owner) => _owner = owner;

        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            if (shapeA is not ColliderShape a || shapeB is not ColliderShape b)
                return true;
            // Pairs that continuous detection predicts to meet within the step (negative depth) count as touching too.
            if (a.collider.isTrigger || b.collider.isTrigger)
            {
                _owner.RecordTrigger(a, b);
                return false;
            }
            var ba = a.carrier.body;
            var bb = b.carrier.body;
            // The game resolves contacts between bodies that pass through each other itself.
            bool solve = ba == null || bb == null || !(ba.passThroughBodies || bb.passThroughBodies);
            _owner.RecordContact(a, b, solve ? ContactGraceSteps : 0);
            return solve;
        }
    }

    /// <summary>Marks the pair touching in this step; true if it was not touching before.</summary>
    private bool Touch(long key, int grace, out bool newThisStep)
    {
        ref var state = ref CollectionsMarshal.GetValueRefOrAddDefault(_pairs, key, out bool exists);
        int until = _stepIndex + grace;
        if (!exists)
        {
            state.since = _stepIndex;
            state.until = until;
            newThisStep = true;
            return true;
        }
        if (state.until < until)
            state.until = until;
        newThisStep = state.since == _stepIndex;
        return false;
    }

    private void RecordTrigger(ColliderShape x, ColliderShape y)
    {
        if (x.collider.seq > y.collider.seq)
            (x, y) = (y, x);
        long key = PairKey(x.collider.seq, y.collider.seq);
        if (!Touch(key, 0, out _))
            return;
        _pending.Add(new PairEvent
        {
            key = key,
            trigger = true,
            a = x.collider,
            b = y.collider,
            aBody = x.carrier.obj,
            bBody = y.carrier.obj,
            bFirst = y.collider.isTrigger && !x.collider.isTrigger,
        });
    }

    private void RecordContact(ColliderShape x, ColliderShape y, int grace)
    {
        if (x.carrier.seq > y.carrier.seq)
            (x, y) = (y, x);
        long key = PairKey(x.carrier.seq, y.carrier.seq);
        if (Touch(key, grace, out bool newThisStep))
        {
            _pending.Add(new PairEvent
            {
                key = key,
                a = x.collider,
                b = y.collider,
                aBody = x.carrier.obj,
                bBody = y.carrier.obj,
            });
            return;
        }
        if (!newThisStep)
            return;
        // Several shape pairs of one new object pair: report the lowest-numbered colliders, whatever order Jitter2 found them in.
        for (int i = _pending.Count - 1; i >= 0; i--)
        {
            var e = _pending[i];
            if (e.key != key)
                continue;
            if (x.collider.seq < e.a.seq || (x.collider.seq == e.a.seq && y.collider.seq < e.b.seq))
            {
                e.a = x.collider;
                e.b = y.collider;
                _pending[i] = e;
            }
            return;
        }
    }

    /// <summary>
    /// A solved contact can rest on a kept contact point without a new detection (a body that continuous
    /// detection stopped a hair above the ground): a touching pair with a Jitter2 contact goes on touching.
    /// </summary>
    private void KeepPersistentContacts()
    {
        if (_pairs.Count == 0)
            return;
        for (int i = 0; i < _carriers.Count; i++)
        {
            var car = _carriers[i];
            if (car.IsStatic)
                continue;
            foreach (var arbiter in car.rb.Contacts)
            {
                if (arbiter.Body1.Tag is not BodyCarrier x || arbiter.Body2.Tag is not BodyCarrier y)
                    continue;
                long key = x.seq < y.seq ? PairKey(x.seq, y.seq) : PairKey(y.seq, x.seq);
                ref var state = ref CollectionsMarshal.GetValueRefOrNullRef(_pairs, key);
                if (!Unsafe.IsNullRef(ref state) && state.until < _stepIndex + ContactGraceSteps)
                    state.until = _stepIndex + ContactGraceSteps;
            }
        }
    }

    /// <summary>Pairs not seen in this step (past their grace) stop touching.</summary>
    private void ExpirePairs()
    {
        if (_pairs.Count == 0)
            return;
        _pairScratch.Clear();
        foreach (var kv in _pairs)
        {
            if (kv.Value.until < _stepIndex)
                _pairScratch.Add(kv.Key);
        }
        for (int i = 0; i < _pairScratch.Count; i++)
            _pairs.Remove(_pairScratch[i]);
    }

    /// <summary>Forgets the pairs of a collider or carrier that left, so touching again is a new entry.</summary>
    private void PurgePairs(int seq)
    {
        if (_pairs.Count == 0)
            return;
        _pairScratch.Clear();
        foreach (var kv in _pairs)
        {
            if ((int)(kv.Key >> 32) == seq || (int)(uint)kv.Key == seq)
                _pairScratch.Add(kv.Key);
        }
        for (int i = 0; i < _pairScratch.Count; i++)
            _pairs.Remove(_pairScratch[i]);
    }

    /// <summary>Delivers the step's trigger entries and contact starts, ordered by creation so runs repeat.</summary>
    internal void DispatchEvents()
    {
        if (_pending.Count == 0)
            return;
        (_pending, _dispatching) = (_dispatching, _pending);
        if (_dispatching.Count > 1)
            _dispatching.Sort(s_byKey);
        for (int i = 0; i < _dispatching.Count; i++)
        {
            var e = _dispatching[i];
            if (e.bFirst)
            {
                Notify(e.b, e.bBody, e.a, e.trigger);
                Notify(e.a, e.aBody, e.b, e.trigger);
            }
            else
            {
                Notify(e.a, e.aBody, e.b, e.trigger);
                Notify(e.b, e.bBody, e.a, e.trigger);
            }
        }
        _dispatching.Clear();
    }

    /// <summary>The behaviours of the collider's object and, when the body sits on another object, of that one too.</summary>
    private static void Notify(Collider self, SceneObject bodyObject, Collider other, bool trigger)
    {
        var own = self.Object;
        if (own != null)
            NotifyObject(own, other, trigger);
        if (bodyObject != own)
            NotifyObject(bodyObject, other, trigger);
    }

    private static void NotifyObject(SceneObject o, Collider other, bool trigger)
    {
        if (o.removed)
            return;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || !b.createdDelivered || !b.IsActiveAndEnabled)
                continue;
            if (trigger)
                b.OnTriggerEntered(other);
            else
                b.OnContactStarted(other);
        }
    }
}
