using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Overcity.Engine;

// The fixed step: transforms and forces into the solver, the solver step, poses back onto the transforms.
public sealed partial class PhysicsWorld
{
    private bool _stepped;

    /// <summary>
    /// From this many awake bodies on, the solver shares its step out to worker threads (the physics
    /// library's pool, at most <see cref="MaxSolverThreads"/>). Solving in id order gives the same result
    /// either way; below it, waking the workers costs more than it saves (the usual city has about
    /// 300 awake, ten times its population about 2,600).
    /// </summary>
    public static int ParallelStepFrom = 1500;

    /// <summary>
    /// The most threads the shared step uses, the calling one included: past about eight the crowd's
    /// step gets no faster and the smaller crowds' get slower (bench `solver_threads`).
    /// </summary>
    public const int MaxSolverThreads = 8;

    public override void FixedStep(float dt)
    {
        if (World == null || dt <= 0f) return;
        World.Gravity = ShapeMath.J(Physics.Gravity);
        RebuildChurnedTrees();
        _stepped = true;
        CreatePendingStatics();
        PreStep(dt);
        World.Step(dt, AwakeBodyCount >= ParallelStepFrom);
        PostStep(dt);
        GatherContacts();
        GatherTriggers();
        DeliverEvents();
    }

    /// <summary>
    /// Until the first step, the loading frame's end rebuilds the trees and makes the solver bodies
    /// of the static colliders, so the first step of play does neither.
    /// </summary>
    public override void AfterLateUpdate(float dt)
    {
        if (_stepped || World == null) return;
        RebuildChurnedTrees();
        CreatePendingStatics();
        // the first step looks at every collider the load queued: room for them all now, not grown
        // then, and for a trigger spanning the whole city, whose query meets every collider
        int queued = _colliderQueue.Count;
        _colliderWork.EnsureCapacity(queued);
        _movedColliders.EnsureCapacity(queued);
        _candidates.EnsureCapacity(Tree.Count);
        ReserveSolverTree();
        PrepareParkedJoints();
        ReservePairs();
        MakeAhead();
    }

    // contacts and trigger overlaps come and go all through play; their records are pooled, and the
    // pools and lists start with room for a busy street rather than growing during play
    private const int PairsAhead = 64;

    private void ReservePairs()
    {
        while (_contactPool.Count < PairsAhead) _contactPool.Push(new ContactPair());
        _contactPairs.EnsureCapacity(2 * PairsAhead);
        _contactEvents.EnsureCapacity(2 * PairsAhead);
        _contactKinds.EnsureCapacity(2 * PairsAhead);
        _removeKeys.EnsureCapacity(2 * PairsAhead);
        while (_triggerPool.Count < 2 * PairsAhead) _triggerPool.Push(new TriggerPair());
        _triggerPairs.EnsureCapacity(_triggerPairs.Count + 4 * PairsAhead);
        _currentPairs.EnsureCapacity(_currentPairs.Count + 4 * PairsAhead);
        _triggerExits.EnsureCapacity(2 * PairsAhead);
    }

    private readonly List<Joint> _scratchJoints = new();

    // pooled people wait parked with ragdoll joints that were never in play: their constraints are made
    // now rather than on each one's first outing
    private void PrepareParkedJoints()
    {
        var roots = Scene.RootObjects;
        for (int i = 0; i < roots.Count; i++)
        {
            roots[i].GetComponentsInChildren(true, _scratchJoints);
            for (int k = 0; k < _scratchJoints.Count; k++) _scratchJoints[k].Prepare(this);
            _scratchJoints.Clear();
        }
        JointsLookAgain();
    }

    private static readonly System.Reflection.FieldInfo SolverTreeNodes =
        typeof(Jitter2.Collision.DynamicTree).GetField("nodes", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance);

    /// <summary>
    /// The solver's tree of shapes doubles its node array when it fills; pooled objects coming into
    /// play for the first time would pay that copy during play, so room for every collider the scene
    /// holds (inactive ones too) is made now, and in the query trees' moving parts for every collider
    /// that has a body. Only the capacity changes, never the trees.
    /// </summary>
    private void ReserveSolverTree()
    {
        int colliders = 0, moving = 0, triggers = 0, movingTriggers = 0, bodies = 0;
        var roots = Scene.RootObjects;
        for (int i = 0; i < roots.Count; i++)
        {
            roots[i].GetComponentsInChildren(true, _scratchColliders);
            colliders += _scratchColliders.Count;
            for (int k = 0; k < _scratchColliders.Count; k++)
            {
                var c = _scratchColliders[k];
                if (c.IsTrigger) triggers++;
                if (c.FindOwner() == null) continue;
                moving++;
                if (c.IsTrigger) movingTriggers++;
            }
            _scratchColliders.Clear();
            roots[i].GetComponentsInChildren(true, _scratchBodies);
            bodies += _scratchBodies.Count;
            // the lists the write-back asks for a body's marking walk from (see PrefetchMarking)
            for (int k = 0; k < _scratchBodies.Count; k++) _scratchBodies[k].Transform.MarkingWalk(out _, out _);
            _scratchBodies.Clear();
        }
        // the step's lists and the shape look-up, for every body and collider once in play
        _bodies.EnsureCapacity(bodies);
        _bodyQueue.EnsureCapacity(bodies);
        _bodyWork.EnsureCapacity(bodies);
        _stepBodies.EnsureCapacity(bodies);
        _postBodies.EnsureCapacity(bodies);
        _sorted.EnsureCapacity(bodies);
        _byShapeId.EnsureCapacity(colliders);
        _triggers.EnsureCapacity(triggers);
        // what has a body moves over to the query trees' moving parts: room for all of it there too
        Tree.ReserveMoving(moving);
        _triggerTree.ReserveMoving(movingTriggers);
        // ragdolls ignore pairs of their own limbs, a pooled person's on its first outing
        Physics.ReserveIgnoredPairs(2 * colliders);
        // the solver's bodies so far (static ones included) and one for every rigid body still to come
        ReserveSolverWork(World.RigidBodies.Count + bodies);
        if (SolverTreeNodes?.GetValue(World.DynamicTree) is not Jitter2.Collision.DynamicTree.Node[] nodes) return;
        // a leaf per shape and as many inner nodes, in the same doubling steps the tree takes itself
        int want = nodes.Length;
        while (want < 2 * colliders + 16) want *= 2;
        if (want == nodes.Length) return;
        Array.Resize(ref nodes, want);
        SolverTreeNodes.SetValue(World.DynamicTree, nodes);
    }

    // a loaded or much changed scene gets a freshly built query tree
    private void RebuildChurnedTrees()
    {
        Tree.RebuildChurned();
        _triggerTree.RebuildChurned();
    }

    private void CreatePendingStatics()
    {
        for (int i = 0; i < _pendingStatics.Count; i++)
        {
            var c = _pendingStatics[i];
            // it may have gone, joined a body or become a trigger since it was queued
            if (c._world != this || c._owner != null || c._staticBody != null || c.IsTrigger) continue;
            CreateStaticBody(c);
            c._syncedVersion = c.Transform.Version;
        }
        _pendingStatics.Clear();
    }

    /// <summary>Adds a body to a step list once (the stamp marks membership for this pass).</summary>
    private void Collect(List<Rigidbody> list, Rigidbody rb)
    {
        if (rb._world != this || rb._stepStamp == _bodyStamp) return;
        rb._stepStamp = _bodyStamp;
        list.Add(rb);
    }

    /// <summary>The solver's awake bodies (dynamic ones moving, kinematic ones that moved lately).</summary>
    private void CollectActive(List<Rigidbody> list)
    {
        var active = World.RigidBodies.Active;
        for (int i = 0; i < active.Length; i++)
        {
            // the solver body, then the component its tag names, asked for ahead as in the pre-step
            Prefetch.Ahead<RigidBody>(active, i, 2);
            if (i + 4 < active.Length) Prefetch.Lines(active[i + 4].Tag, 2);
            if (active[i].Tag is Rigidbody rb) Collect(list, rb);
        }
    }

    private void PreStep(float dt)
    {
        // only bodies that are awake in the solver or were touched since the last step are looked at;
        // a still kinematic prop or a sleeping crate costs nothing here
        (_bodyQueue, _bodyWork) = (_bodyWork, _bodyQueue);
        _bodyStamp++;
        _stepBodies.Clear();
        for (int i = 0; i < _bodyWork.Count; i++)
        {
            Prefetch.Ahead(CollectionsMarshal.AsSpan(_bodyWork), i, 3);
            _bodyWork[i]._queued = false;
            Collect(_stepBodies, _bodyWork[i]);
        }
        _bodyWork.Clear();
        CollectActive(_stepBodies);

        var steps = CollectionsMarshal.AsSpan(_stepBodies);
        for (int i = 0; i < steps.Length; i++)
        {
            PrefetchAhead(steps, i);
            PrefetchColliders(steps, i);
            var rb = steps[i];
            var body = rb._body;
            var t = rb.Transform;
            bool moved = t.Version != rb._syncedVersion;
            if (moved && t.LossyScale != rb._syncedScale) rb._shapesDirty = true;
            if (!rb._shapesDirty && rb._offColliders > 0 && (moved || rb._checkCompound)) CheckCompoundShapes(rb);
            rb._checkCompound = false;
            if (rb._shapesDirty) RebuildShapes(rb);
            var com = rb.CenterOfMass;

            if (rb.IsKinematic)
            {
                var targetRot = rb._hasRotateTarget ? rb._rotateTarget : t.Rotation;
                var targetPos = rb._hasMoveTarget ? rb._moveTarget : t.Position;
                var targetCom = targetPos + Vector3.Transform(com, targetRot);
                var cur = ShapeMath.V(body.Position);
                var curRot = ShapeMath.Q(body.Orientation);
                var delta = targetCom - cur;
                bool turning = targetRot != curRot;
                if (delta.LengthSquared() > 25f * 25f)
                {
                    // a jump, not a motion: no sweep
                    Place(body, targetCom, targetRot);
                    body.Velocity = JVector.Zero;
                    body.AngularVelocity = JVector.Zero;
                    rb._kinematicMoving = true;
                }
                else if (delta != Vector3.Zero || turning)
                {
                    body.Velocity = ShapeMath.J(delta / dt);
                    body.AngularVelocity = ShapeMath.J(AngularVelocityBetween(curRot, targetRot, dt));
                    if (!body.IsActive) body.SetActivationState(true);
                    rb._kinematicMoving = true;
                }
                else
                {
                    // at rest: zero velocity (touching nothing else) lets the solver put it to sleep
                    if (body.Velocity != JVector.Zero) body.Velocity = JVector.Zero;
                    if (body.AngularVelocity != JVector.Zero) body.AngularVelocity = JVector.Zero;
                    rb._kinematicMoving = false;
                }
                rb._moveTarget = targetPos;
                rb._rotateTarget = targetRot;
                rb._preStepVelocity = delta / dt;
                continue;
            }

            if (moved || rb._hasMoveTarget || rb._hasRotateTarget)
            {
                var rot = rb._hasRotateTarget ? rb._rotateTarget : t.Rotation;
                var pos = rb._hasMoveTarget ? rb._moveTarget : t.Position;
                Shift(rb, body, pos + Vector3.Transform(com, rot), rot, dt);
                body.SetActivationState(true);
                rb._hasMoveTarget = rb._hasRotateTarget = false;
            }

            bool pushed = rb._linearDelta != Vector3.Zero || rb._angularDelta != Vector3.Zero || rb._angularImpulse != Vector3.Zero;
            if (pushed)
            {
                var v = ShapeMath.V(body.Velocity) + rb._linearDelta;
                var w = ShapeMath.V(body.AngularVelocity) + rb._angularDelta + Rigidbody.InverseInertiaTimes(body, rb._angularImpulse);
                body.Velocity = ShapeMath.J(v);
                body.AngularVelocity = ShapeMath.J(w);
                rb._linearDelta = rb._angularDelta = rb._angularImpulse = Vector3.Zero;
                if (!body.IsActive) body.SetActivationState(true);
            }
            if (body.IsActive)
            {
                if (rb.Drag > 0f) body.Velocity = ShapeMath.J(ShapeMath.V(body.Velocity) * (1f / (1f + rb.Drag * dt)));
                if (rb.AngularDrag > 0f) body.AngularVelocity = ShapeMath.J(ShapeMath.V(body.AngularVelocity) * (1f / (1f + rb.AngularDrag * dt)));
            }
            rb._preStepVelocity = ShapeMath.V(body.Velocity);
        }

        // static geometry that was moved, rescaled or edited (queued by its transform or its settings)
        for (int i = 0; i < _colliderQueue.Count; i++)
        {
            var c = _colliderQueue[i];
            if (c._world != this || c._owner != null || c.Transform.Version == c._syncedVersion) continue;
            c._syncedVersion = c.Transform.Version;
            ref readonly var s = ref c.GetWorldShape();
            if (c._staticBody != null)
            {
                if (ShapeSize(s) != c._syncedScale || c._stamp != c._paramVersion)
                {
                    c._staticBody.RemoveShape(c._jshape, MassInertiaUpdateMode.Preserve);
                    c._staticBody.AddShape(MakeShape(c, s, Vector3.Zero, Quaternion.Identity), MassInertiaUpdateMode.Preserve);
                    ApplyMaterial(c._staticBody, c.Material);
                    c._syncedScale = ShapeSize(s);
                    c._stamp = c._paramVersion;
                }
                Place(c._staticBody, s.Center, s.Rotation);
            }
            Tree.Move(ref c._leaf, Collider.ComputeBounds(s));
        }

        // the usual step looks at no joint: the test is made here rather than in a call per joint
        // (the tick is read each time, as a look may bump it for the joints after)
        for (int i = 0; i < _joints.Count; i++)
        {
            Prefetch.Ahead(CollectionsMarshal.AsSpan(_joints), i, 2);
            var joint = _joints[i];
            if (joint.NeedsLook(_jointTick)) joint.EnsureBuilt(this);
        }
    }

    // in three stages, as each needs the one before in cache: the body, then what it points to (its
    // transform, the solver body, its first shape), then what those point to (the parent, the solver's
    // data, the shape's own shape and its node in the solver's tree)
    private void PrefetchAhead(ReadOnlySpan<Rigidbody> list, int i)
    {
        Prefetch.Ahead(list, i, 5);
        if (i + 4 < list.Length)
        {
            var ahead = list[i + 4];
            Prefetch.Lines(ahead.Transform, 4);
            Prefetch.Lines(ahead._body, 4);
            Prefetch.Lines(ahead._firstShape, 3);
        }
        if (i + 2 < list.Length)
        {
            var near = list[i + 2];
            Prefetch.Lines(near.Transform.Parent, 4);
            var body = near._body;
            if (body != null) Prefetch.Data(in body.Data, 3);
            var shape = near._firstShape;
            if (shape != null)
            {
                Prefetch.Lines(shape.OriginalShape, 2);
                var nodes = World.DynamicTree.Nodes;
                int node = ((Jitter2.Collision.IDynamicTreeProxy)shape).NodePtr;
                if ((uint)node < (uint)nodes.Length) Prefetch.Data(in nodes[node], 2);
            }
        }
    }

    // a body with colliders on other objects (a car: panels and wheels) has its colliders looked at by
    // the pre-step's compound check (the write-back asks for its marking walk on its own): asked for
    // in four stages (the list, its array, the colliders, their transforms and solver shapes), each
    // reading what the one before asked for
    private static void PrefetchColliders(ReadOnlySpan<Rigidbody> list, int i)
    {
        if (i + 6 < list.Length && list[i + 6]._offColliders > 0) Prefetch.Lines(list[i + 6]._colliders, 1);
        if (i + 4 < list.Length && list[i + 4]._offColliders > 0)
        {
            var items = CollectionsMarshal.AsSpan(list[i + 4]._colliders);
            if (items.Length > 0) Prefetch.Data(in items[0], 2);
        }
        if (i + 2 < list.Length && list[i + 2]._offColliders > 0)
        {
            var colliders = CollectionsMarshal.AsSpan(list[i + 2]._colliders);
            for (int k = 0; k < colliders.Length; k++) Prefetch.Lines(colliders[k], 4);
        }
        if (i + 1 < list.Length && list[i + 1]._offColliders > 0)
        {
            var colliders = CollectionsMarshal.AsSpan(list[i + 1]._colliders);
            for (int k = 0; k < colliders.Length; k++)
            {
                Prefetch.Lines(colliders[k].Transform, 5);
                Prefetch.Lines(colliders[k]._jshape, 2);
            }
        }
    }

    /// <summary>
    /// Puts a solver body at a pose with one broadphase update: the orientation goes in first, then the
    /// position setter refreshes inertia, contacts and the tree for both (each setter alone does all that).
    /// </summary>
    private static void Place(RigidBody body, Vector3 position, Quaternion rotation)
    {
        body.Data.Orientation = ShapeMath.J(rotation);
        body.Position = ShapeMath.J(position);
    }

    /// <summary>
    /// Writes a pose into a body the solver is simulating, leaving its shapes where they are in the
    /// solver's broadphase tree when they stay inside their margins: the tree re-inserts a shape that
    /// leaves them at the end of the next step anyway, and the pairs it tests are those of the
    /// margins, so taking the shape out and back in here (all <see cref="Place"/> can do) changes
    /// nothing but the cost. Otherwise as a pose write: the saved contacts go and the body stays awake.
    /// </summary>
    private void Shift(Rigidbody rb, RigidBody body, Vector3 position, Quaternion rotation, float dt)
    {
        var turns = body.MotionType == MotionType.Dynamic ? body.AllowedMotion & MotionAxes.Angular : MotionAxes.None;
        if (turns != MotionAxes.None && turns != MotionAxes.Angular)
        {
            // some axes locked: the solver restricts the inertia its own way
            Place(body, position, rotation);
            return;
        }
        ref var data = ref body.Data;
        data.Orientation = ShapeMath.J(rotation);
        data.Position = ShapeMath.J(position);
        // what the position setter recomputes (without locks; with all locked it stays zero)
        if (turns == MotionAxes.Angular)
            data.InverseInertiaWorld = JSymmetricMatrix.Transform(body.InverseInertia, JMatrix.CreateFromQuaternion(data.Orientation));
        bool inside = body.IsActive;
        // a body without shapes (a limb whose collider waits for the ragdoll) has nothing in the tree,
        // and once its contact set was seen empty it can gain none: two reads of memory fewer a limb
        bool shapeless = rb._firstShape is null;
        if (!shapeless)
        {
            var tree = World.DynamicTree;
            var nodes = tree.Nodes;
            var shapes = body.Shapes;
            for (int i = 0; i < shapes.Count; i++)
            {
                var shape = shapes[i];
                shape.UpdateWorldBoundingBox(dt);
                if (!inside) continue;
                ref readonly var node = ref nodes[((Jitter2.Collision.IDynamicTreeProxy)shape).NodePtr];
                inside = !node.ForceUpdate && tree.IsActive(shape) && node.ExpandedBox.Contains(shape.WorldBoundingBox);
            }
        }
        if (!inside)
        {
            body.Position = data.Position;
            return;
        }
        if (!shapeless || rb._mayHaveContacts)
        {
            if (body.Contacts.Count > 0) body.ClearContactCache();
            else if (shapeless) rb._mayHaveContacts = false;
        }
        body.SetActivationState(true);
    }

    /// <summary>
    /// Child colliders may move relative to their body (doors, wheels): rebuild when they do. Only for
    /// bodies with colliders on other objects (an edited collider has marked its body's shapes already).
    /// </summary>
    private static void CheckCompoundShapes(Rigidbody rb)
    {
        var t = rb.Transform;
        for (int i = 0; i < rb._colliders.Count; i++)
        {
            var c = rb._colliders[i];
            if (c.IsTrigger) continue;
            if (c._stamp != c._paramVersion) { rb._shapesDirty = true; return; }
            if (ReferenceEquals(c.Transform, t)) continue;
            ref readonly var s = ref c.GetWorldShape();
            var invRot = Quaternion.Conjugate(t.Rotation);
            var rel = Vector3.Transform(s.Center - t.Position, invRot);
            var relRot = invRot * s.Rotation;
            if (Vector3.DistanceSquared(rel, c._relPos) > 1e-6f || MathF.Abs(Quaternion.Dot(relRot, c._relRot)) < 0.99999f || ShapeSize(s) != c._syncedScale)
            {
                rb._shapesDirty = true;
                return;
            }
        }
    }

    private static Vector3 AngularVelocityBetween(Quaternion from, Quaternion to, float dt)
    {
        var d = to * Quaternion.Conjugate(from);
        if (d.W < 0f) d = -d;
        var v = new Vector3(d.X, d.Y, d.Z);
        float s = v.Length();
        if (s < 1e-7f) return Vector3.Zero;
        float angle = 2f * MathF.Atan2(s, d.W);
        return v / s * (angle / dt);
    }

    private void PostStep(float dt)
    {
        // this step's bodies plus any the solver woke during it (something ran into them); the
        // step's bodies still carry the pre-step's stamp (no game code runs inside the solver's
        // step, so none came or went), so only the awake ones not among them are added
        _postBodies.Clear();
        _postBodies.AddRange(_stepBodies);
        CollectActive(_postBodies);
        SortByDepth(_postBodies);

        var posts = CollectionsMarshal.AsSpan(_postBodies);
        for (int i = 0; i < posts.Length; i++)
        {
            PrefetchAhead(posts, i);
            PrefetchMarking(posts, i);
            var rb = posts[i];
            var body = rb._body;
            var t = rb.Transform;
            if (rb.IsKinematic)
            {
                if (rb._kinematicMoving)
                {
                    // land exactly on the target rather than where the velocity carried it
                    var targetCom = rb._moveTarget + Vector3.Transform(rb.CenterOfMass, rb._rotateTarget);
                    Shift(rb, body, targetCom, rb._rotateTarget, dt);
                }
                if (rb._hasMoveTarget || rb._hasRotateTarget)
                    t.SetPositionAndRotation(rb._moveTarget, rb._rotateTarget);
                rb._hasMoveTarget = rb._hasRotateTarget = false;
            }
            else
            {
                if (!body.IsActive && t.Version == rb._syncedVersion) continue;
                var w = ShapeMath.V(body.AngularVelocity);
                float max = rb.MaxAngularVelocity;
                if (w.LengthSquared() > max * max) body.AngularVelocity = ShapeMath.J(w * (max / w.Length()));
                var rot = Quaternion.Normalize(ShapeMath.Q(body.Orientation));
                var pos = ShapeMath.V(body.Position) - Vector3.Transform(rb.CenterOfMass, rot);
                // the transform's watcher queues the colliders, whose tree boxes and trigger pairs follow
                t.SetPositionAndRotation(pos, rot);
            }
            rb._syncedVersion = t.Version;
        }
    }

    // writing a body's pose marks the transforms below it dirty and the watcher queues their bodies
    // and colliders: a person's 22 transforms and 24 trackers, a car's 42 and 33, each transform
    // reached through the one before it. Asked for from the transform's list of that walk, two bodies
    // ahead the list, one ahead what is in it
    private static void PrefetchMarking(ReadOnlySpan<Rigidbody> list, int i)
    {
        if (i + 2 < list.Length && WritesPose(list[i + 2]))
        {
            var walk = list[i + 2].Transform.MarkingWalk(out _, out _);
            Prefetch.Data(in walk[0], (walk.Length * 8 + 63) / 64 + 1);
        }
        if (i + 1 < list.Length && WritesPose(list[i + 1]))
        {
            var walk = list[i + 1].Transform.MarkingWalk(out int transforms, out int bodies);
            int k = 0;
            for (; k < transforms; k++) Transform.AskForMarking(Unsafe.As<Transform>(walk[k]));
            // what the watcher reads and writes of them (see PoseMoved)
            for (; k < transforms + bodies; k++) Prefetch.Bytes(walk[k], Rigidbody.Layout.MarkingFrom, Rigidbody.Layout.MarkingTo);
            for (; k < walk.Length; k++) Prefetch.Bytes(walk[k], Collider.Layout.MarkingFrom, Collider.Layout.MarkingTo);
        }
    }

    // the write-back below sets the pose of every simulated body and of a kinematic one with a target
    private static bool WritesPose(Rigidbody rb) => !rb.IsKinematic || rb._hasMoveTarget || rb._hasRotateTarget;

    /// <summary>Parents before children (a limb's pose is written after its root's), otherwise in list order.</summary>
    private void SortByDepth(List<Rigidbody> list)
    {
        int maxDepth = 0;
        bool sorted = true;
        var items = CollectionsMarshal.AsSpan(list);
        for (int i = 0; i < items.Length; i++)
        {
            // the first read of each body since the pre-step: asked for ahead, the line of its depth only
            if (i + Prefetch.Distance < items.Length) Prefetch.Bytes(items[i + Prefetch.Distance], Rigidbody.Layout.DepthAt, Rigidbody.Layout.DepthAt + 1);
            int d = items[i]._depth;
            if (d > maxDepth) maxDepth = d;
            if (i > 0 && d < items[i - 1]._depth) sorted = false;
        }
        if (sorted) return;
        if (_depthCounts.Length < maxDepth + 2) _depthCounts = new int[maxDepth + 2];
        Array.Clear(_depthCounts, 0, maxDepth + 2);
        for (int i = 0; i < items.Length; i++) _depthCounts[items[i]._depth + 1]++;
        for (int d = 1; d <= maxDepth + 1; d++) _depthCounts[d] += _depthCounts[d - 1];
        CollectionsMarshal.SetCount(_sorted, items.Length);
        var placed = CollectionsMarshal.AsSpan(_sorted);
        for (int i = 0; i < items.Length; i++) placed[_depthCounts[items[i]._depth]++] = items[i];
        placed.CopyTo(items);
        _sorted.Clear();
    }
}
