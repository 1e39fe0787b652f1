using System.Numerics;
using Jitter2.Dynamics;

namespace Overcity.Engine;

// Contacts: the solver's arbiters turned into enter, stay and exit collisions.
public sealed partial class PhysicsWorld
{
    private static long PairKey(Collider a, Collider b)
    {
        int x = a.InstanceId, y = b.InstanceId;
        if (x > y) (x, y) = (y, x);
        return ((long)x << 32) | (uint)y;
    }

    private void GatherContacts()
    {
        _stamp++;
        bool marked = !WalkEveryBody && TakeKnownContacts();
        // contacts change only where something is awake; pairs of sleeping or still bodies are kept below
        for (int i = 0; i < _postBodies.Count; i++)
        {
            var rb = _postBodies[i];
            // a crowd's bodies mostly meet nothing new: only those with a new contact are read, in this order,
            // so new pairs join the list (whose order is the callbacks') as they did
            if (marked && rb._contactStamp != _stamp) continue;
            var body = rb._body;
            if (body == null) continue;
            foreach (var arbiter in body.Contacts)
            {
                ref var cd = ref arbiter.Handle.Data;
                if ((cd.UsageMask & ContactData.MaskContactAll) == 0) continue;
                if (!_byShapeId.TryGetValue(cd.Key.Key1, out var c1) || !_byShapeId.TryGetValue(cd.Key.Key2, out var c2)) continue;
                var b1 = arbiter.Body1;
                if (c1._jshape == null || !ReferenceEquals(c1._jshape.RigidBody, b1)) (c1, c2) = (c2, c1);
                long key = PairKey(c1, c2);
                if (!_contactPairs.TryGetValue(key, out var pair))
                {
                    pair = _contactPool.Count > 0 ? _contactPool.Pop() : new ContactPair();
                    pair.A = c1; pair.B = c2;
                    pair.GenA = c1._generation; pair.GenB = c2._generation;
                    pair.Fresh = true;
                    pair.Stamp = 0;
                    _contactPairs[key] = pair;
                    var va = c1._owner != null ? c1._owner._preStepVelocity : Vector3.Zero;
                    var vb = c2._owner != null ? c2._owner._preStepVelocity : Vector3.Zero;
                    pair.ViewA.RelativeVelocity = vb - va;
                    pair.ViewB.RelativeVelocity = va - vb;
                }
                else if (pair.Stamp == _stamp) continue;
                Take(pair, ref cd, ShapeMath.V(b1.Position), ShapeMath.V(arbiter.Body2.Position), c1, c2);
            }
        }

        _contactEvents.Clear();
        _contactKinds.Clear();
        _removeKeys.Clear();
        foreach (var (key, pair) in _contactPairs)
        {
            bool alive = pair.A._world == this && pair.B._world == this && pair.A._generation == pair.GenA && pair.B._generation == pair.GenB;
            if (alive && pair.Stamp != _stamp && IsResting(pair.A) && IsResting(pair.B)) pair.Stamp = _stamp;
            if (!alive || pair.Stamp != _stamp)
            {
                _removeKeys.Add(key);
                if (!pair.Fresh) { _contactEvents.Add(pair); _contactKinds.Add(2); }
                else _contactPool.Push(pair);
                continue;
            }
            _contactEvents.Add(pair);
            _contactKinds.Add(pair.Fresh ? (byte)0 : (byte)1);
            pair.Fresh = false;
        }
        foreach (var k in _removeKeys) _contactPairs.Remove(k);
    }

    /// <summary>For tests: the contact pass reads every stepped body's contacts, marked or not.</summary>
    internal bool WalkEveryBody { get; set; }

    /// <summary>
    /// From the solver's contact records, which lie together in memory: takes the contacts of pairs
    /// already known (which one is taken first changes nothing) and stamps the stepped bodies of new ones,
    /// for the walk above to add them in its order. A record counts as the walk would count it: with
    /// points, both shapes known, one of its bodies stepped. False when a record's shape is not its
    /// collider's own; the walk then reads every body.
    /// </summary>
    private bool TakeKnownContacts()
    {
        var contacts = World.RawData.Contacts;
        for (int i = 0; i < contacts.Length; i++)
        {
            ref var cd = ref contacts[i];
            if ((cd.UsageMask & ContactData.MaskContactAll) == 0) continue;
            ulong k1 = cd.Key.Key1, k2 = cd.Key.Key2;
            if (!_byShapeId.TryGetValue(k1, out var c1) || !_byShapeId.TryGetValue(k2, out var c2)) continue;
            var s1 = c1._jshape; var s2 = c2._jshape;
            if (s1 == null || s1.ShapeId != k1 || s2 == null || s2.ShapeId != k2) return false;
            var r1 = Stepped(s1.RigidBody); var r2 = Stepped(s2.RigidBody);
            if (r1 == null && r2 == null) continue;
            if (s1.RigidBody.Handle != cd.Body1) (c1, c2) = (c2, c1);
            if (!_contactPairs.TryGetValue(PairKey(c1, c2), out var pair))
            {
                if (r1 != null) r1._contactStamp = _stamp;
                if (r2 != null) r2._contactStamp = _stamp;
                continue;
            }
            if (pair.Stamp == _stamp) continue;
            Take(pair, ref cd, ShapeMath.V(cd.Body1.Data.Position), ShapeMath.V(cd.Body2.Data.Position), c1, c2);
        }
        return true;
    }

    /// <summary>The body's own component when the walk over this step's bodies reads its contacts, else null.</summary>
    private Rigidbody Stepped(Jitter2.Dynamics.RigidBody body) =>
        body?.Tag is Rigidbody rb && rb._stepStamp == _bodyStamp && rb._world == this && ReferenceEquals(rb._body, body) ? rb : null;

    /// <summary>This step's contact of a pair: <paramref name="c1"/> is on the record's first body, at <paramref name="p1"/>.</summary>
    private void Take(ContactPair pair, ref ContactData cd, Vector3 p1, Vector3 p2, Collider c1, Collider c2)
    {
        pair.Stamp = _stamp;
        pair.RbA = pair.A._owner; pair.RbB = pair.B._owner;
        bool aIsFirst = ReferenceEquals(pair.A, c1);
        FillContacts(ref cd, p1, p2, aIsFirst ? pair.ViewA : pair.ViewB, aIsFirst ? pair.ViewB : pair.ViewA, c1, c2);
        pair.ViewA.Collider = pair.B;
        pair.ViewB.Collider = pair.A;
    }

    /// <summary>Neither stepped nor awake: the solver kept its contacts as they were.</summary>
    private bool IsResting(Collider c)
    {
        var rb = c._owner;
        return rb == null || (rb._stepStamp != _bodyStamp && !rb._body.IsActive);
    }

    private static void FillContacts(ref ContactData cd, Vector3 p1, Vector3 p2, Collision first, Collision second, Collider c1, Collider c2)
    {
        first._contacts.Clear();
        second._contacts.Clear();
        Vector3 impulse = Vector3.Zero;
        for (int i = 0; i < 4; i++)
        {
            if ((cd.UsageMask & (1u << i)) == 0) continue;
            ref var c = ref (i == 0 ? ref cd.Contact0 : ref i == 1 ? ref cd.Contact1 : ref i == 2 ? ref cd.Contact2 : ref cd.Contact3);
            var n = ShapeMath.V(c.Normal);
            var a = p1 + ShapeMath.V(c.RelativePosition1);
            var b = p2 + ShapeMath.V(c.RelativePosition2);
            // the solver's normal points from body 1 toward body 2 (its impulse pushes body 2 along it)
            float sep = Vector3.Dot(b - a, n);
            var point = (a + b) * 0.5f;
            impulse += n * c.Impulse;
            first._contacts.Add(new ContactPoint { Point = point, Normal = -n, ThisCollider = c1, OtherCollider = c2, Separation = sep });
            second._contacts.Add(new ContactPoint { Point = point, Normal = n, ThisCollider = c2, OtherCollider = c1, Separation = sep });
        }
        first.Impulse = -impulse;
        second.Impulse = impulse;
    }
}
