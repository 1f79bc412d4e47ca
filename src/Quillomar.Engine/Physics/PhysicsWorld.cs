using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Quillomar.Engine.Core;
using AABB = nkast.Aether.Physics2D.Collision.AABB;
using AetherCollision = nkast.Aether.Physics2D.Collision.Collision;
using AetherWorld = nkast.Aether.Physics2D.Dynamics.World;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using AXf = nkast.Aether.Physics2D.Common.Transform;
using Body = nkast.Aether.Physics2D.Dynamics.Body;
using BodyType = nkast.Aether.Physics2D.Dynamics.BodyType;
using Fixture = nkast.Aether.Physics2D.Dynamics.Fixture;
using RayCastInput = nkast.Aether.Physics2D.Collision.RayCastInput;
using Shape = nkast.Aether.Physics2D.Collision.Shapes.Shape;

namespace Quillomar.Engine.Physics;

/// <summary>
/// The floor-plane physics world: world x and z become the simulation's x and y; height is not
/// simulated. Each fixed step it brings moved colliders up to date, runs the simulation, writes
/// body positions back to their transforms, then reports overlaps that began, went on or ended.
///
/// Events follow the usual rules: a pair reports only when at least one side moves with a
/// <see cref="Rigidbody"/>; a pair with a trigger reports trigger events, two solid colliders report
/// contact events when at least one of them is dynamic (not kinematic). Each event goes to every
/// enabled component of both objects, and of the rigidbody's object when a collider sits on a
/// child. Events are sent after the simulation, pair by pair in the creation order of the colliders.
/// A collider that is disabled, deactivated or destroyed while overlapping sends its exit at the
/// next dispatch.
/// </summary>
public sealed class PhysicsWorld
{
    // Rays of unlimited length are cut here; mazes are far smaller.
    private const float LongestRay = 10000f;

    private readonly World _world;
    private readonly AetherWorld _sim = new(AVec.Zero);
    // Static colliders that never moved share this one body: the simulation walks every body each
    // step, and a maze has thousands of pieces. A collider that moves gets a body of its own.
    private readonly Body _ground;

    private readonly List<Collider> _statics = new();
    private readonly List<Collider> _attached = new();
    private readonly List<Rigidbody> _bodies = new();
    private readonly List<Collider> _dirty = new();
    private readonly List<Shape> _shapeBuffer = new(4);
    private readonly List<Collider> _suspects = new();
    private readonly List<Collider> _suspectBuffer = new();
    private readonly List<Transform> _walk = new();
    private int _nextColliderId;
    private bool _bodiesPending;

    // Overlap tracking.
    private readonly Dictionary<long, Pair> _pairLookup = new();
    private readonly List<Pair> _pairs = new();          // sorted by key
    private readonly List<Pair> _newPairs = new();
    private readonly List<PairEvent> _events = new();
    private readonly List<PairEvent> _pendingExits = new();
    private readonly List<PairEvent> _exitBuffer = new();
    private readonly List<Component> _receivers = new();
    private int _stamp;

    // Query state (the callbacks are made once so that queries do not allocate).
    private readonly nkast.Aether.Physics2D.Dynamics.QueryReportFixtureDelegate _overlapCallback;
    private readonly nkast.Aether.Physics2D.Dynamics.RayCastReportFixtureDelegate _rayCallback;
    private Collider? _queryCollider;
    private Fixture? _queryFixture;
    private bool _rayHitsTriggers;
    private Fixture? _rayBest;
    private float _rayBestFraction;
    private AVec _rayBestNormal;

    public PhysicsWorld(World world)
    {
        _world = world;
        _ground = _sim.CreateBody(AVec.Zero, 0f, BodyType.Static);
        _overlapCallback = OnOverlapCandidate;
        _rayCallback = OnRayHit;
    }

    /// <summary>Colliders taking part (for diagnostics and tests).</summary>
    public int ColliderCount => _statics.Count + _attached.Count;

    public int RigidbodyCount => _bodies.Count;

    // ---- registration ------------------------------------------------------------------

    internal void AddCollider(Collider c)
    {
        if (c.Registered) return;
        if (c.Id == 0) c.Id = ++_nextColliderId;
        c.Registered = true;
        MarkDirty(c);
    }

    internal void RemoveCollider(Collider c)
    {
        if (!c.Registered) return;
        c.Registered = false;
        DetachFixtures(c);
        ReleaseOwnBody(c);
        Unlist(c);
        c.Attached = null;
        DropPairsOf(c);
    }

    internal void AddRigidbody(Rigidbody rb)
    {
        if (rb.Registered) return;
        rb.Registered = true;
        rb.ListIndex = _bodies.Count;
        _bodies.Add(rb);
        _bodiesPending = true;
        // Colliders already placed in this hierarchy now move with the new body.
        foreach (var c in rb.GameObject.GetComponentsInChildren<Collider>())
            if (c.Registered) MarkDirty(c);
    }

    internal void RemoveRigidbody(Rigidbody rb)
    {
        if (!rb.Registered) return;
        rb.Registered = false;
        for (int i = _attached.Count - 1; i >= 0; i--)
        {
            var c = _attached[i];
            if (c.Attached != rb) continue;
            c.Fixtures.Clear(); // they go with the body
            Unlist(c);
            c.Attached = null;
            MarkDirty(c);        // rebuilt as static, or on a body further up
        }
        if (rb.Body != null)
        {
            _sim.Remove(rb.Body);
            rb.Body = null;
        }
        int idx = rb.ListIndex;
        int last = _bodies.Count - 1;
        _bodies[idx] = _bodies[last];
        _bodies[idx].ListIndex = idx;
        _bodies.RemoveAt(last);
        rb.ListIndex = -1;
    }

    private void MarkDirty(Collider c)
    {
        if (c.Dirty) return;
        c.Dirty = true;
        _dirty.Add(c);
    }

    /// <summary>Creates pending bodies and fixtures, so that queries see objects made this frame.</summary>
    private void Flush()
    {
        if (_bodiesPending)
        {
            _bodiesPending = false;
            foreach (var rb in _bodies)
                if (rb.Body == null) CreateBody(rb);
        }
        if (_dirty.Count == 0) return;
        for (int i = 0; i < _dirty.Count; i++)
        {
            var c = _dirty[i];
            c.Dirty = false;
            if (c.Registered && !c.IsDestroyed) TryBuild(c);
        }
        _dirty.Clear();
    }

    private void CreateBody(Rigidbody rb)
    {
        var t = rb.Transform;
        var p = t.Position;
        var rot = t.Rotation;
        var body = _sim.CreateBody(new AVec(p.X, p.Z), Footprint.Angle(rot), rb.isKinematic ? BodyType.Kinematic : BodyType.Dynamic);
        body.Tag = rb;
        body.SleepingAllowed = false;
        rb.Body = body;
        rb.LastXZ = new Vector2(p.X, p.Z);
        rb.LastRotation = rot;
        ApplyBodySettings(rb);
        var v = rb.InitialVelocity;
        if (!rb.isKinematic && v != Vector3.Zero) body.LinearVelocity = new AVec(v.X, v.Z);
    }

    internal void ApplyBodySettings(Rigidbody rb)
    {
        var body = rb.Body;
        if (body == null) return;
        var type = rb.isKinematic ? BodyType.Kinematic : BodyType.Dynamic;
        if (body.BodyType != type) body.BodyType = type;
        body.FixedRotation = (rb.constraints & RigidbodyConstraints.FreezeRotationY) != 0;
        body.LinearDamping = rb.drag;
        body.AngularDamping = 0.05f;
        if (type == BodyType.Dynamic)
        {
            body.ResetMassData();
            body.Mass = rb.mass;
        }
    }

    private void TryBuild(Collider c)
    {
        try { Build(c); }
        catch (Exception e) when (e is not ComponentException)
        {
            // A collider with bad settings takes no part until it is enabled again.
            DetachFixtures(c);
            Unlist(c);
            _world.ReportError(c, e);
        }
    }

    /// <summary>(Re)builds a collider's fixtures on its rigidbody's body, or on its own static body.</summary>
    private void Build(Collider c)
    {
        var rb = FindRigidbody(c);
        DetachFixtures(c);
        Unlist(c);
        var t = c.Transform;
        _shapeBuffer.Clear();
        Body body;
        if (rb != null)
        {
            ReleaseOwnBody(c);
            SyncBodyFromTransform(rb);
            body = rb.Body!;
            var bp = body.Position;
            c.BuildShapes(new Frame2D(bp.X, bp.Y, body.Rotation), _shapeBuffer);
            c.Attached = rb;
        }
        else
        {
            c.Attached = null;
            if (!c.Moves)
            {
                ReleaseOwnBody(c);
                c.OwnBody = body = _ground;
                c.BuildShapes(new Frame2D(0f, 0f, 0f), _shapeBuffer);
            }
            else
            {
                var center = t.TransformPoint(c.LocalCenter);
                var origin = new AVec(center.X, center.Z);
                if (c.OwnBody == null || c.OwnBody == _ground)
                {
                    c.OwnBody = _sim.CreateBody(origin, 0f, BodyType.Static);
                    c.OwnBody.Tag = c;
                }
                else c.OwnBody.SetTransform(origin, 0f);
                body = c.OwnBody;
                c.BuildShapes(new Frame2D(origin.X, origin.Y, 0f), _shapeBuffer);
            }
        }
        foreach (var shape in _shapeBuffer)
        {
            // A static body has no mass, whatever its shapes weigh; shapes that weigh nothing spare it
            // working out its mass again from every fixture it holds (the maze's shared body holds thousands).
            if (rb == null) shape.Density = 0f;
            var f = body.CreateFixture(shape);
            f.Tag = c;
            f.IsSensor = c.isTrigger;
            f.Friction = 0f;     // walls guide the ball along them rather than braking it
            f.Restitution = 0f;
            c.Fixtures.Add(f);
        }
        _shapeBuffer.Clear();
        if (rb != null) ApplyBodySettings(rb);
        List(c, rb == null);
        c.BuiltTrigger = c.isTrigger;
        c.BuiltRotation = t.Rotation;
        c.BuiltScale = t.LossyScale;
        c.RememberShapeFields();
        TakeChain(c, rb?.Transform);
    }

    private void ReleaseOwnBody(Collider c)
    {
        if (c.OwnBody == null) return;
        if (c.OwnBody != _ground) _sim.Remove(c.OwnBody);
        c.OwnBody = null;
    }

    private static Rigidbody? FindRigidbody(Collider c)
    {
        for (var t = c.Transform; t != null; t = t.Parent)
        {
            foreach (var comp in t.GameObject.ComponentList)
                if (comp is Rigidbody rb && rb.Registered && rb.Body != null) return rb;
        }
        return null;
    }

    private void DetachFixtures(Collider c)
    {
        if (c.Fixtures.Count == 0) return;
        var body = c.Attached?.Body ?? c.OwnBody;
        if (body != null)
            foreach (var f in c.Fixtures) body.Remove(f);
        c.Fixtures.Clear();
        if (c.Attached != null) ApplyBodySettings(c.Attached);
    }

    private void List(Collider c, bool isStatic)
    {
        var list = isStatic ? _statics : _attached;
        c.InStaticList = isStatic;
        c.ListIndex = list.Count;
        list.Add(c);
        if (isStatic)
            for (var t = c.Transform; t != null; t = t.Parent) t.StaticCollidersBelow++;
    }

    private void Unlist(Collider c)
    {
        if (c.ListIndex < 0) return;
        var list = c.InStaticList ? _statics : _attached;
        int idx = c.ListIndex;
        int last = list.Count - 1;
        list[idx] = list[last];
        list[idx].ListIndex = idx;
        list.RemoveAt(last);
        c.ListIndex = -1;
        if (c.InStaticList)
            for (var t = c.Transform; t != null; t = t.Parent) t.StaticCollidersBelow--;
    }

    // ---- change detection ---------------------------------------------------------------

    /// <summary>Remembers the local poses from the collider's transform up to (not including) <paramref name="stop"/>.</summary>
    private static void TakeChain(Collider c, Transform? stop)
    {
        int depth = 0;
        for (var t = c.Transform; t != null && t != stop; t = t.Parent) depth++;
        if (c.Chain.Length < depth) c.Chain = new TransformLink[depth];
        int i = 0;
        for (var t = c.Transform; t != null && t != stop; t = t.Parent, i++)
            c.Chain[i] = new TransformLink { Transform = t, Position = t.LocalPosition, Rotation = t.LocalRotation, Scale = t.LocalScale };
        c.ChainLength = depth;
    }

    /// <summary>Cheap test of whether anything between the collider and <paramref name="stop"/> moved, turned, scaled or was re-parented.</summary>
    private static bool ChainChanged(Collider c, Transform? stop)
    {
        var chain = c.Chain;
        int i = 0;
        for (var t = c.Transform; t != null && t != stop; t = t.Parent, i++)
        {
            if (i >= c.ChainLength) return true;
            ref readonly var link = ref chain[i];
            if (link.Transform != t || link.Position != t.LocalPosition || link.Rotation != t.LocalRotation || link.Scale != t.LocalScale)
                return true;
        }
        return i != c.ChainLength;
    }

    /// <summary>A listed static collider whose chain or settings may have changed since it was placed.</summary>
    internal void Suspect(Collider c)
    {
        if (c.Suspect || !c.InStaticList || c.ListIndex < 0) return;
        c.Suspect = true;
        _suspects.Add(c);
    }

    /// <summary>
    /// A transform's pose or parent changed with static colliders at or below it: those are looked at
    /// in the next step. Only the branches that hold static colliders are walked.
    /// </summary>
    internal void OnPoseChanged(Transform changed)
    {
        int bottom = _walk.Count;
        _walk.Add(changed);
        while (_walk.Count > bottom)
        {
            var t = _walk[^1];
            _walk.RemoveAt(_walk.Count - 1);
            var components = t.GameObject.ComponentList;
            for (int i = 0; i < components.Count; i++)
                if (components[i] is Collider c) Suspect(c);
            for (int i = 0; i < t.ChildCount; i++)
            {
                var child = t.GetChild(i);
                if (child.StaticCollidersBelow > 0) _walk.Add(child);
            }
        }
    }

    private static readonly Comparison<Collider> ByListIndex = (a, b) => a.ListIndex.CompareTo(b.ListIndex);

    /// <summary>
    /// Brings moved or changed static colliders up to date. Only suspects are looked at, in the order
    /// of the static list as a walk over the whole list would meet them (a rebuilt collider goes to the
    /// list's end and the last one takes its place), so the simulation sees the same changes in the
    /// same order whatever else the list holds.
    /// </summary>
    private void SyncStatics()
    {
        if (_suspects.Count == 0) return;
        var pending = _suspectBuffer;
        pending.Clear();
        foreach (var c in _suspects)
        {
            c.Suspect = false;
            if (c.InStaticList && c.ListIndex >= 0) pending.Add(c);
        }
        _suspects.Clear();
        pending.Sort(ByListIndex);
        for (int k = 0; k < pending.Count; k++)
        {
            var c = pending[k];
            if (!c.InStaticList || c.ListIndex < 0) continue;
            if (c.isTrigger == c.BuiltTrigger && !c.ShapeFieldsChanged() && !ChainChanged(c, null)) continue;
            var t = c.Transform;
            if (c.Moves && c.Fixtures.Count > 0 && c.isTrigger == c.BuiltTrigger && !c.ShapeFieldsChanged()
                && t.Rotation == c.BuiltRotation && t.LossyScale == c.BuiltScale)
            {
                // Moved only: shift its body (bullets fly like this every frame).
                var center = t.TransformPoint(c.LocalCenter);
                c.OwnBody!.SetTransform(new AVec(center.X, center.Z), 0f);
                TakeChain(c, null);
                continue;
            }
            // Leaves the shared body on its first change, so that further moves are cheap.
            c.Moves = true;
            var last = _statics[^1];
            TryBuild(c);
            // Building re-listed the collider at the end and the last one took its place: when that one
            // is still to be looked at, it comes next (it had the highest place of those left).
            if (last != c && pending.Count - 1 > k && pending[^1] == last)
            {
                pending.RemoveAt(pending.Count - 1);
                pending.Insert(k + 1, last);
            }
        }
        pending.Clear();
    }

    private void SyncAttached()
    {
        for (int i = 0; i < _attached.Count; i++)
        {
            var c = _attached[i];
            if (c.isTrigger == c.BuiltTrigger && !c.ShapeFieldsChanged() && !ChainChanged(c, c.Attached!.Transform)) continue;
            TryBuild(c);
            i--;
            if (i + 1 < _attached.Count && _attached[i + 1] == c) i++;
        }
    }

    /// <summary>Teleports a body to its transform when game code moved or turned the transform.</summary>
    private static void SyncBodyFromTransform(Rigidbody rb)
    {
        var body = rb.Body!;
        var t = rb.Transform;
        var p = t.Position;
        var rot = t.Rotation;
        var xz = new Vector2(p.X, p.Z);
        if (xz == rb.LastXZ && rot == rb.LastRotation) return;
        var angle = rot == rb.LastRotation ? body.Rotation : Footprint.Angle(rot);
        body.SetTransform(new AVec(p.X, p.Z), angle);
        rb.LastXZ = xz;
        rb.LastRotation = rot;
    }

    // ---- the step --------------------------------------------------------------------------

    /// <summary>Advances the simulation one fixed step and dispatches trigger and contact events.</summary>
    public void Step(float dt)
    {
        if (!(dt > 0f)) return;
        Flush();
        SyncStatics();
        SyncAttached();
        BeforeSimulation(dt);
        _sim.Step(dt);
        AfterSimulation();
        FindOverlaps();
        Dispatch();
    }

    private void BeforeSimulation(float dt)
    {
        foreach (var rb in _bodies)
        {
            var body = rb.Body!;
            SyncBodyFromTransform(rb);
            var pos = body.Position;
            rb.PreStepPosition = new Vector2(pos.X, pos.Y);
            rb.PreStepAngle = body.Rotation;
            rb.MovedThisStep = false;
            if (rb.isKinematic)
            {
                // Follows its transform (or a move request) through velocity, so that it shoves dynamic bodies properly.
                var target = rb.HasMove ? rb.MoveTarget : rb.PreStepPosition;
                body.LinearVelocity = new AVec((target.X - pos.X) / dt, (target.Y - pos.Y) / dt);
                rb.MoveTarget = target;
                rb.MovedThisStep = true;
                rb.HasMove = false;
                rb.PendingForce = Vector2.Zero;
                rb.PendingVelocityChange = Vector2.Zero;
                continue;
            }
            var frozen = rb.constraints;
            var v = body.LinearVelocity;
            var vel = new Vector2(v.X, v.Y) + rb.PendingVelocityChange;
            rb.PendingVelocityChange = Vector2.Zero;
            if ((frozen & RigidbodyConstraints.FreezePositionX) != 0) vel.X = 0f;
            if ((frozen & RigidbodyConstraints.FreezePositionZ) != 0) vel.Y = 0f;
            rb.VelocityBeforeMove = vel;
            if (rb.HasMove)
            {
                // A position request becomes a velocity for this one step; the solver stops it at walls.
                var move = (rb.MoveTarget - rb.PreStepPosition) / dt;
                if ((frozen & RigidbodyConstraints.FreezePositionX) != 0) move.X = 0f;
                if ((frozen & RigidbodyConstraints.FreezePositionZ) != 0) move.Y = 0f;
                vel += move;
                rb.MovedThisStep = true;
                rb.HasMove = false;
            }
            body.LinearVelocity = new AVec(vel.X, vel.Y);
            if (rb.PendingForce != Vector2.Zero)
            {
                body.ApplyForce(new AVec(rb.PendingForce.X, rb.PendingForce.Y));
                rb.PendingForce = Vector2.Zero;
            }
        }
    }

    private void AfterSimulation()
    {
        foreach (var rb in _bodies)
        {
            var body = rb.Body!;
            if (rb.isKinematic)
            {
                body.SetTransform(new AVec(rb.MoveTarget.X, rb.MoveTarget.Y), body.Rotation);
                body.LinearVelocity = AVec.Zero;
            }
            else
            {
                if (rb.MovedThisStep) body.LinearVelocity = new AVec(rb.VelocityBeforeMove.X, rb.VelocityBeforeMove.Y);
                var frozen = rb.constraints;
                bool fx = (frozen & RigidbodyConstraints.FreezePositionX) != 0;
                bool fz = (frozen & RigidbodyConstraints.FreezePositionZ) != 0;
                if (fx || fz)
                {
                    var p = body.Position;
                    var v = body.LinearVelocity;
                    body.SetTransform(new AVec(fx ? rb.PreStepPosition.X : p.X, fz ? rb.PreStepPosition.Y : p.Y), body.Rotation);
                    body.LinearVelocity = new AVec(fx ? 0f : v.X, fz ? 0f : v.Y);
                }
            }
            WriteTransform(rb);
        }
    }

    private static void WriteTransform(Rigidbody rb)
    {
        var body = rb.Body!;
        var t = rb.Transform;
        var bp = body.Position;
        var old = t.Position;
        if (old.X != bp.X || old.Z != bp.Y) t.Position = new Vector3(bp.X, old.Y, bp.Y);
        float turn = body.Rotation - rb.PreStepAngle;
        if (turn != 0f && (rb.constraints & RigidbodyConstraints.FreezeRotationY) == 0)
            t.Rotation = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(Vector3.UnitY, -turn) * t.Rotation);
        var now = t.Position;
        rb.LastXZ = new Vector2(now.X, now.Z);
        rb.LastRotation = t.Rotation;
    }

    // ---- overlaps and events ---------------------------------------------------------------

    private void FindOverlaps()
    {
        _stamp++;
        for (int i = 0; i < _attached.Count; i++)
        {
            var c = _attached[i];
            _queryCollider = c;
            foreach (var f in c.Fixtures)
            {
                _queryFixture = f;
                // From the shape and the body's pose now: the fixture's cached box can lag behind a moving body.
                f.Body.GetTransform(out AXf xf);
                f.Shape.ComputeAABB(out AABB box, ref xf, 0);
                _sim.QueryAABB(_overlapCallback, ref box);
            }
        }
        _queryCollider = null;
        _queryFixture = null;

        foreach (var p in _newPairs) InsertSorted(p);
        _newPairs.Clear();

        _events.Clear();
        int write = 0;
        for (int i = 0; i < _pairs.Count; i++)
        {
            var p = _pairs[i];
            if (p.Seen != _stamp)
            {
                _events.Add(new PairEvent(p, Phase.Exit, p.Trigger));
                _pairLookup.Remove(p.Key);
                p.Removed = true;
                continue;
            }
            if (p.Fresh)
            {
                p.Fresh = false;
                _events.Add(new PairEvent(p, Phase.Enter, p.Trigger));
            }
            else if (p.KindChanged)
            {
                p.KindChanged = false;
                _events.Add(new PairEvent(p, Phase.Exit, !p.Trigger));
                _events.Add(new PairEvent(p, Phase.Enter, p.Trigger));
            }
            else _events.Add(new PairEvent(p, Phase.Stay, p.Trigger));
            _pairs[write++] = p;
        }
        _pairs.RemoveRange(write, _pairs.Count - write);
    }

    private bool OnOverlapCandidate(Fixture other)
    {
        var c = _queryCollider!;
        if (other.Tag is not Collider oc || oc == c || !oc.Registered) return true;
        if (oc.Attached == c.Attached) return true;                 // parts of one body
        if (oc.Attached != null && oc.Id < c.Id) return true;       // that collider's own query reports the pair
        bool trigger = c.isTrigger || oc.isTrigger;
        if (!trigger && c.Attached!.isKinematic && (oc.Attached == null || oc.Attached.isKinematic)) return true;
        long key = PairKey(c, oc);
        if (_pairLookup.TryGetValue(key, out var known) && known.Seen == _stamp) return true;
        var fa = _queryFixture!;
        fa.Body.GetTransform(out AXf xa);
        other.Body.GetTransform(out AXf xb);
        if (!AetherCollision.TestOverlap(fa.Shape, 0, other.Shape, 0, ref xa, ref xb)) return true;
        Touch(key, known, c, oc, trigger);
        return true;
    }

    private static long PairKey(Collider a, Collider b)
    {
        int lo = Math.Min(a.Id, b.Id), hi = Math.Max(a.Id, b.Id);
        return ((long)lo << 32) | (uint)hi;
    }

    private void Touch(long key, Pair? p, Collider a, Collider b, bool trigger)
    {
        if (p == null)
        {
            var (lo, hi) = a.Id < b.Id ? (a, b) : (b, a);
            p = new Pair(key, lo, hi, trigger);
            _pairLookup.Add(key, p);
            _newPairs.Add(p);
        }
        else if (p.Trigger != trigger && !p.Fresh)
        {
            p.Trigger = trigger;
            p.KindChanged = true;
        }
        p.Seen = _stamp;
        p.BodyObjectA = p.A.Attached?.GameObject;
        p.BodyObjectB = p.B.Attached?.GameObject;
    }

    private void InsertSorted(Pair p)
    {
        int lo = 0, hi = _pairs.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (_pairs[mid].Key < p.Key) lo = mid + 1; else hi = mid;
        }
        _pairs.Insert(lo, p);
    }

    /// <summary>Ends every pair of a collider that left the simulation; the exits go out at the next dispatch.</summary>
    private void DropPairsOf(Collider c)
    {
        int write = 0;
        for (int i = 0; i < _pairs.Count; i++)
        {
            var p = _pairs[i];
            if (p.A == c || p.B == c)
            {
                _pairLookup.Remove(p.Key);
                p.Removed = true;
                _pendingExits.Add(new PairEvent(p, Phase.Exit, p.Trigger));
                continue;
            }
            _pairs[write++] = p;
        }
        _pairs.RemoveRange(write, _pairs.Count - write);
        for (int i = _newPairs.Count - 1; i >= 0; i--)
            if (_newPairs[i].A == c || _newPairs[i].B == c)
            {
                _pairLookup.Remove(_newPairs[i].Key);
                _newPairs.RemoveAt(i);
            }
    }

    private void Dispatch()
    {
        DrainExits();
        for (int i = 0; i < _events.Count; i++)
        {
            var e = _events[i];
            if (e.Phase != Phase.Exit && e.Pair.Removed) continue; // ended by a handler; its exit is queued
            Deliver(e);
        }
        _events.Clear();
        DrainExits();
    }

    private void DrainExits()
    {
        // Exit handlers may end further pairs; a few rounds settle it.
        for (int round = 0; round < 8 && _pendingExits.Count > 0; round++)
        {
            _exitBuffer.Clear();
            _exitBuffer.AddRange(_pendingExits);
            _pendingExits.Clear();
            foreach (var e in _exitBuffer) Deliver(e);
        }
        _exitBuffer.Clear();
    }

    private void Deliver(in PairEvent e)
    {
        var p = e.Pair;
        DeliverTo(p.A.GameObject, e, p.B, p, forA: true);
        if (p.BodyObjectA != null && p.BodyObjectA != p.A.GameObject) DeliverTo(p.BodyObjectA, e, p.B, p, forA: true);
        DeliverTo(p.B.GameObject, e, p.A, p, forA: false);
        if (p.BodyObjectB != null && p.BodyObjectB != p.B.GameObject) DeliverTo(p.BodyObjectB, e, p.A, p, forA: false);
    }

    private void DeliverTo(GameObject go, in PairEvent e, Collider other, Pair p, bool forA)
    {
        if (go.IsDestroyed) return;
        // Only components that handle this kind of event are called (a wall's pieces handle none).
        var wanted = Wanted(e);
        var components = go.ComponentList;
        bool any = false;
        for (int i = 0; i < components.Count && !any; i++) any = (HandlersOf(components[i]) & wanted) != 0;
        if (!any) return;
        _receivers.Clear();
        _receivers.AddRange(components);
        Collision? collision = null;
        if (!e.Trigger) collision = forA ? (p.ForA ??= new Collision(p.B)) : (p.ForB ??= new Collision(p.A));
        for (int i = 0; i < _receivers.Count; i++)
        {
            var c = _receivers[i];
            if (c.IsDestroyed || !c.EffectivelyEnabled || (HandlersOf(c) & wanted) == 0) continue;
            try
            {
                switch (e.Phase)
                {
                    case Phase.Enter: if (e.Trigger) c.OnTriggerEnter(other); else c.OnCollisionEnter(collision!); break;
                    case Phase.Stay: if (e.Trigger) c.OnTriggerStay(other); else c.OnCollisionStay(collision!); break;
                    default: if (e.Trigger) c.OnTriggerExit(other); else c.OnCollisionExit(collision!); break;
                }
            }
            catch (Exception ex) when (ex is not ComponentException)
            {
                _world.ReportError(c, ex);
            }
        }
        _receivers.Clear();
    }

    [Flags]
    private enum Handlers : byte
    {
        TriggerEnter = 1, TriggerStay = 2, TriggerExit = 4, CollisionEnter = 8, CollisionStay = 16, CollisionExit = 32,
    }

    private static Handlers Wanted(in PairEvent e) =>
        (Handlers)((e.Trigger ? 1 : 8) << (e.Phase == Phase.Enter ? 0 : e.Phase == Phase.Stay ? 1 : 2));

    private static Handlers HandlersOf(Component c)
    {
        if (c.PhysicsHandlers < 0) c.PhysicsHandlers = (int)HandlersOf(c.GetType());
        return (Handlers)c.PhysicsHandlers;
    }

    /// <summary>Which physics events a type of component handles: those it overrides.</summary>
    private static Handlers HandlersOf([DynamicallyAccessedMembers(World.ComponentCalls)] Type t)
    {
        Handlers found = 0;
        if (World.Overrides(t, nameof(Component.OnTriggerEnter))) found |= Handlers.TriggerEnter;
        if (World.Overrides(t, nameof(Component.OnTriggerStay))) found |= Handlers.TriggerStay;
        if (World.Overrides(t, nameof(Component.OnTriggerExit))) found |= Handlers.TriggerExit;
        if (World.Overrides(t, nameof(Component.OnCollisionEnter))) found |= Handlers.CollisionEnter;
        if (World.Overrides(t, nameof(Component.OnCollisionStay))) found |= Handlers.CollisionStay;
        if (World.Overrides(t, nameof(Component.OnCollisionExit))) found |= Handlers.CollisionExit;
        return found;
    }

    /// <summary>Called when a scene is torn down.</summary>
    public void OnSceneCleared()
    {
        // The objects of the old scene are gone; survivors are not told about them.
        _pendingExits.Clear();
        _events.Clear();
    }

    // ---- ray casts ---------------------------------------------------------------------------

    /// <summary>
    /// Casts a ray along the floor from <paramref name="origin"/> in <paramref name="direction"/> (its
    /// x and z). The closest collider within <paramref name="maxDistance"/> wins; triggers count only
    /// when <paramref name="hitTriggers"/> is set. A collider that contains the origin is not hit.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit, bool hitTriggers = false)
    {
        CheckFinite(origin, nameof(origin));
        CheckFinite(direction, nameof(direction));
        if (float.IsNaN(maxDistance)) throw new ArgumentException("maxDistance is not a number", nameof(maxDistance));
        hit = default;
        var d = new Vector2(direction.X, direction.Z);
        float len = d.Length();
        if (len < 1e-8f || !(maxDistance > 0f)) return false;
        d /= len;
        float reach = MathF.Min(maxDistance, LongestRay);
        Flush();

        var from = new AVec(origin.X, origin.Z);
        _rayHitsTriggers = hitTriggers;
        _rayBest = null;
        _rayBestFraction = float.MaxValue;
        _sim.RayCast(_rayCallback, from, new AVec(origin.X + d.X * reach, origin.Z + d.Y * reach));
        var best = _rayBest;
        _rayBest = null;
        if (best == null) return false;

        float distance = _rayBestFraction * reach;
        var normal = _rayBestNormal;
        if (reach > 64f)
        {
            // A long ray loses precision in its fraction; measure again with a short one.
            float shortReach = MathF.Min(reach, distance + 1f);
            var input = new RayCastInput
            {
                Point1 = from,
                Point2 = new AVec(origin.X + d.X * shortReach, origin.Z + d.Y * shortReach),
                MaxFraction = 1f,
            };
            if (best.RayCast(out var output, ref input, 0))
            {
                distance = output.Fraction * shortReach;
                normal = output.Normal;
            }
        }
        var collider = (Collider)best.Tag;
        var point = new Vector3(origin.X + d.X * distance, origin.Y, origin.Z + d.Y * distance);
        hit = new RaycastHit(collider, point, distance, new Vector3(normal.X, 0f, normal.Y));
        return true;
    }

    /// <summary>Casts a ray of unlimited length along the floor.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, bool hitTriggers = false) =>
        Raycast(origin, direction, float.PositiveInfinity, out hit, hitTriggers);

    private float OnRayHit(Fixture fixture, AVec point, AVec normal, float fraction)
    {
        if (fixture.Tag is not Collider c || !c.Registered) return -1f;
        if (fixture.IsSensor && !_rayHitsTriggers) return -1f;
        // Equal distances go to the older collider, so results do not depend on tree order.
        if (fraction < _rayBestFraction || (fraction == _rayBestFraction && c.Id < ((Collider)_rayBest!.Tag).Id))
        {
            _rayBest = fixture;
            _rayBestFraction = fraction;
            _rayBestNormal = normal;
        }
        return MathF.Min(1f, _rayBestFraction + 1e-6f);
    }

    internal static void CheckFinite(Vector3 v, string what)
    {
        if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z))
            throw new ArgumentException($"{what} must be a finite vector, got {v}", what);
    }

    // ---- pair records ------------------------------------------------------------------------

    private enum Phase : byte { Enter, Stay, Exit }

    private readonly record struct PairEvent(Pair Pair, Phase Phase, bool Trigger);

    private sealed class Pair(long key, Collider a, Collider b, bool trigger)
    {
        public readonly long Key = key;
        public readonly Collider A = a;   // the older collider
        public readonly Collider B = b;
        public bool Trigger = trigger;
        public int Seen;
        public bool Fresh = true;
        public bool KindChanged;
        public bool Removed;
        public GameObject? BodyObjectA, BodyObjectB;
        public Collision? ForA, ForB;     // made once per pair, reused every step
    }
}
