using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Engine;

/// <summary>
/// The 2D simulation of the scene, stepped at every fixed step. Before a step it takes up new colliders and bodies and
/// bodies whose transforms were moved from outside; after it, dynamic bodies move their transforms, and the step's
/// contacts become trigger and collision events for the components of both objects (enter the step a contact begins,
/// stay at every later step, exit the step it ends). It also turns pointer presses over colliders into pointer events.
/// Lives on a persistent hidden object made with the first collider or body.
/// </summary>
public sealed class PhysicsWorld2D : Component
{
    private sealed class State { public PhysicsWorld2D? Current; }
    private static ref PhysicsWorld2D? _current => ref EngineContext.Current.Get<State>().Current;

    private readonly World _world = new(new AVector2(0, -9.81f));
    private readonly HashSet<GameObject> _pending = [];
    private readonly List<Synced> _synced = [];
    // Touching pairs in the order they began; a pair that ends is marked gone and dropped at the end of the step.
    private readonly List<Touch> _touching = [];
    private readonly Dictionary<(Collider2D, Collider2D), int> _touchingAt = [];
    private readonly List<((Collider2D A, Collider2D B) Pair, Contact Contact)> _began = [];
    private readonly HashSet<(Collider2D A, Collider2D B)> _ended = [];
    private readonly PointerOnColliders _pointer = new();
    private ITriggerEventQueue? _queued;
    private int _gone;

    private struct Touch(Collider2D a, Collider2D b, Contact contact)
    {
        public readonly Collider2D A = a, B = b;
        public Contact Contact = contact;
        public bool Gone;
    }

    /// <summary>A body whose transform is kept in step with it.</summary>
    private sealed class Synced(Component owner, Body body)
    {
        public readonly Component Owner = owner;
        public readonly Body Body = body;
        public readonly Transform Transform = owner.Transform;
        public Vector3 Position;
        public Quaternion Rotation;
        // The body's own angle when the transform was last set from it or pushed to it.
        public float BodyAngle;
    }

    public PhysicsWorld2D()
    {
        _world.ContactManager.BeginContact = OnBegin;
        _world.ContactManager.EndContact = OnEnd;
    }

    /// <summary>Whether the running host has a simulation yet.</summary>
    public static bool Exists => IsAlive(_current);

    /// <summary>The simulation of the running host, made when first needed.</summary>
    public static PhysicsWorld2D Current
    {
        get
        {
            if (!IsAlive(_current))
            {
                var host = new GameObject("Physics2D");
                host.MarkPersistent();
                _current = host.AddComponent<PhysicsWorld2D>();
            }
            return _current!;
        }
    }

    public Vector2 Gravity
    {
        get => new(_world.Gravity.X, _world.Gravity.Y);
        set => _world.Gravity = new AVector2(value.X, value.Y);
    }

    /// <summary>How many bodies the simulation holds.</summary>
    public int BodyCount => _world.BodyList.Count;

    internal static BodyType Kind(RigidbodyType2D type) => type switch
    {
        RigidbodyType2D.Kinematic => BodyType.Kinematic,
        RigidbodyType2D.Static => BodyType.Static,
        _ => BodyType.Dynamic,
    };

    internal static void Attach(Component c) => Current._pending.Add(c.GameObject);

    internal static void Detach(Rigidbody2D rb)
    {
        if (!IsAlive(_current) || rb.Body is not { } body) return;
        foreach (var c in rb.GameObject.GetComponents<Collider2D>())
            if (c.Fixture?.Body == body) _current!.Forget(c);
        _current!.Remove(body);
        rb.Body = null;
        // Its colliders stay as static shapes.
        if (IsAlive(rb.GameObject)) _current._pending.Add(rb.GameObject);
    }

    internal static void Detach(Collider2D c)
    {
        if (!IsAlive(_current)) return;
        _current!.Forget(c);
        if (c.OwnBody is { } own) _current.Remove(own);
        c.OwnBody = null;
    }

    internal static Body BodyOf(Rigidbody2D rb)
    {
        var world = Current;
        world.Build(rb.GameObject);
        return rb.Body ?? throw new InvalidOperationException($"{rb.GameObject.Name}: the rigidbody is not enabled");
    }

    private void Forget(Collider2D c)
    {
        if (c.Fixture is null) return;
        var touching = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_touching);
        for (var i = 0; i < touching.Length; i++)
        {
            ref var t = ref touching[i];
            if (t.Gone || (t.A != c && t.B != c)) continue;
            t.Gone = true;
            _gone++;
            _touchingAt.Remove((t.A, t.B));
        }
        c.Fixture.Body?.Remove(c.Fixture);
        c.Fixture = null;
    }

    private void Remove(Body body)
    {
        _synced.RemoveAll(s => s.Body == body);
        if (body.World == _world) _world.Remove(body);
    }

    protected override void OnFixedUpdate() => Step(Time.FixedDeltaTime);

    protected override void OnUpdate() => _pointer.Update(this);

    /// <summary>One fixed step: take up changes, simulate, move transforms, report contacts.</summary>
    public void Step(float delta)
    {
        foreach (var go in _pending) Build(go);
        _pending.Clear();
        PushTransforms();
        _world.Step(delta);
        PullTransforms();
        Report();
    }

    private void Build(GameObject go)
    {
        if (!IsAlive(go) || !go.ActiveInHierarchy) return;
        var rb = go.GetComponent<Rigidbody2D>();
        if (rb is { Enabled: true, Body: null })
        {
            // Shapes made as static ones before the rigidbody came move onto it.
            foreach (var c in go.GetComponents<Collider2D>())
                if (c.OwnBody is not null) Detach(c);
            var body = _world.CreateBody(Flat(go.Transform.Position), Angle(go.Transform), Kind(rb.BodyType));
            body.Tag = rb;
            rb.Configure(body);
            Track(rb, body);
        }
        var scale = new Vector2(go.Transform.LossyScale.X, go.Transform.LossyScale.Y);
        foreach (var c in go.GetComponents<Collider2D>())
        {
            if (!c.Enabled || c.Fixture is not null) continue;
            var target = rb is { Enabled: true, Body: { } b } ? b : c.OwnBody ??= OwnBody(c);
            var fixture = c.CreateFixture(target, scale);
            fixture.IsSensor = c.IsTrigger;
            fixture.Friction = c.Friction;
            fixture.Restitution = c.Restitution;
            fixture.Tag = c;
            c.Fixture = fixture;
        }
    }

    private Body OwnBody(Collider2D c)
    {
        // The simulation only pairs shapes when one of them is on a dynamic body, so a lone trigger gets a dynamic body
        // that nothing moves (its shapes push nothing back and it has no gravity), and kinematic bodies enter it too.
        var body = _world.CreateBody(Flat(c.Transform.Position), Angle(c.Transform), c.IsTrigger ? BodyType.Dynamic : BodyType.Static);
        body.IgnoreGravity = true;
        body.FixedRotation = true;
        body.Tag = c;
        Track(c, body);
        return body;
    }

    private void Track(Component owner, Body body) =>
        _synced.Add(new Synced(owner, body) { Position = owner.Transform.Position, Rotation = owner.Transform.Rotation, BodyAngle = body.Rotation });

    private static AVector2 Flat(Vector3 v) => new(v.X, v.Y);

    private static float Angle(Transform t) => 2 * MathF.Atan2(t.Rotation.Z, t.Rotation.W);

    private void PushTransforms()
    {
        foreach (var s in _synced)
        {
            var t = s.Transform;
            // A root's world values are its local ones: no matrix to bring up to date.
            var position = t.Parent is null ? t.LocalPosition : t.Position;
            var rotation = t.Rotation;
            // Unmoved bodies, most of them, are told apart without touching their owners.
            if ((position == s.Position && rotation == s.Rotation) || s.Owner.IsDestroyed) continue;
            s.Body.SetTransform(Flat(position), Angle(t));
            s.BodyAngle = s.Body.Rotation;
            // A resting body is woken, or its contacts would not be looked at again.
            if (s.Body.BodyType != BodyType.Static) s.Body.Awake = true;
            s.Position = position;
            s.Rotation = rotation;
        }
    }

    private void PullTransforms()
    {
        foreach (var s in _synced)
        {
            if (s.Body.BodyType == BodyType.Static || !s.Body.Awake) continue;
            var p = s.Body.Position;
            // A body at rest, awake or not, leaves its transform (and what is derived from it) alone.
            if ((p.X == s.Position.X && p.Y == s.Position.Y && s.Body.Rotation == s.BodyAngle) || s.Owner.IsDestroyed) continue;
            var t = s.Transform;
            t.Position = new Vector3(p.X, p.Y, t.Position.Z);
            t.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, s.Body.Rotation);
            s.Position = t.Position;
            s.Rotation = t.Rotation;
            s.BodyAngle = s.Body.Rotation;
        }
    }

    private bool OnBegin(Contact contact)
    {
        if (contact.FixtureA.Tag is Collider2D a && contact.FixtureB.Tag is Collider2D b) _began.Add(((a, b), contact));
        return true;
    }

    private void OnEnd(Contact contact)
    {
        if (contact.FixtureA.Tag is Collider2D a && contact.FixtureB.Tag is Collider2D b) _ended.Add((a, b));
    }

    private void Report()
    {
        try
        {
            // Stays are the pairs touching since an earlier step.
            var before = _touching.Count;
            foreach (var (pair, contact) in _began)
            {
                if (_touchingAt.TryGetValue(pair, out var at)) Touched(at).Contact = contact;
                else
                {
                    _touchingAt[pair] = _touching.Count;
                    _touching.Add(new Touch(pair.A, pair.B, contact));
                }
                Dispatch(pair.A, pair.B, contact, ContactPhase.Enter);
            }
            _began.Clear();
            for (var i = 0; i < before; i++)
            {
                var t = _touching[i];
                if (t.Gone || (_ended.Count > 0 && _ended.Contains((t.A, t.B)))) continue;
                Dispatch(t.A, t.B, t.Contact, ContactPhase.Stay);
            }
            foreach (var pair in _ended)
            {
                if (!_touchingAt.Remove(pair, out var at)) continue;
                Touched(at).Gone = true;
                _gone++;
                // The simulation has already recycled the contact: an exit carries no contact points.
                Dispatch(pair.A, pair.B, null, ContactPhase.Exit);
            }
            _ended.Clear();
        }
        finally
        {
            FlushQueued();
            DropGone();
        }
    }

    private ref Touch Touched(int at) => ref System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_touching)[at];

    private void DropGone()
    {
        if (_gone == 0) return;
        var kept = 0;
        for (var i = 0; i < _touching.Count; i++)
        {
            var t = _touching[i];
            if (t.Gone) continue;
            if (kept != i) _touchingAt[(t.A, t.B)] = kept;
            _touching[kept++] = t;
        }
        _touching.RemoveRange(kept, _touching.Count - kept);
        _gone = 0;
    }

    private void FlushQueued()
    {
        var queued = _queued;
        _queued = null;
        queued?.Flush();
    }

    private void Dispatch(Collider2D a, Collider2D b, Contact? contact, ContactPhase phase)
    {
        if (a.IsTrigger || b.IsTrigger)
        {
            Trigger(a, b, phase);
            Trigger(b, a, phase);
            return;
        }
        if (a.Receivers.Length == 0 && b.Receivers.Length == 0) return;
        var normal = AVector2.Zero;
        var points = default(nkast.Aether.Physics2D.Common.FixedArray2<AVector2>);
        var count = 0;
        // A contact that began and ended within one step is recycled by then too.
        if (contact is { FixtureA: not null, FixtureB: not null })
        {
            contact.GetWorldManifold(out normal, out points);
            count = Math.Min(contact.Manifold.PointCount, 2);
        }
        Collide(a, b, phase, normal, points, count, 1);
        Collide(b, a, phase, normal, points, count, -1);
    }

    private void Trigger(Collider2D self, Collider2D other, ContactPhase phase)
    {
        if (self.IsDestroyed || other.IsDestroyed) return;
        var receivers = self.Receivers;
        for (var i = 0; i < receivers.Length; i++)
        {
            var r = receivers[i];
            if (!r.Component.IsActiveAndEnabled) continue;
            try
            {
                if (r.Queued is { } queued)
                {
                    var queue = queued.Queue(phase, other);
                    if (queue is null || queue == _queued) continue;
                    FlushQueued();
                    _queued = queue;
                    continue;
                }
                if (r.Trigger is not { } handler) continue;
                // What was queued so far goes first.
                FlushQueued();
                if (phase == ContactPhase.Enter) handler.OnTriggerEnter(other);
                else if (phase == ContactPhase.Stay) handler.OnTriggerStay(other);
                else handler.OnTriggerExit(other);
            }
            catch (Exception e)
            {
                Logger.LogException(e);
            }
        }
    }

    private void Collide(Collider2D self, Collider2D other, ContactPhase phase, AVector2 normal, nkast.Aether.Physics2D.Common.FixedArray2<AVector2> points, int count, float sign)
    {
        if (self.IsDestroyed || other.IsDestroyed) return;
        Collision? record = null;
        var receivers = self.Receivers;
        for (var i = 0; i < receivers.Length; i++)
        {
            var r = receivers[i];
            if (r.Collision is not { } handler || !r.Component.IsActiveAndEnabled) continue;
            record ??= Record(self, other, normal, points, count, sign);
            try
            {
                FlushQueued();
                if (phase == ContactPhase.Enter) handler.OnCollisionEnter(record);
                else if (phase == ContactPhase.Stay) handler.OnCollisionStay(record);
                else handler.OnCollisionExit(record);
            }
            catch (Exception e)
            {
                Logger.LogException(e);
            }
        }
    }

    private static Collision Record(Collider2D self, Collider2D other, AVector2 normal, nkast.Aether.Physics2D.Common.FixedArray2<AVector2> points, int count, float sign)
    {
        var contacts = new Vector3[count];
        for (var i = 0; i < count; i++) contacts[i] = new Vector3(points[i].X, points[i].Y, 0);
        var mine = self.Fixture?.Body?.LinearVelocity ?? AVector2.Zero;
        var theirs = other.Fixture?.Body?.LinearVelocity ?? AVector2.Zero;
        return new Collision(other, contacts, new Vector3(normal.X * sign, normal.Y * sign, 0), new Vector3(theirs.X - mine.X, theirs.Y - mine.Y, 0));
    }

    /// <summary>The first collider a ray in the XY plane meets within <paramref name="distance"/>; a ray along Z tests its origin's point.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float distance, int layerMask, out RaycastHit hit)
    {
        foreach (var go in _pending) Build(go);
        _pending.Clear();
        PushTransforms();
        hit = default;
        var flat = new Vector2(direction.X, direction.Y);
        if (flat.LengthSquared() < 1e-8f)
        {
            var point = Flat(origin);
            Collider2D? found = null;
            _world.QueryAABB(f =>
            {
                if (f.Tag is Collider2D c && InMask(c, layerMask) && f.TestPoint(ref point)) { found = c; return false; }
                return true;
            }, new nkast.Aether.Physics2D.Collision.AABB(point, point));
            if (found is null) return false;
            hit = new RaycastHit(new Vector3(origin.X, origin.Y, found.Transform.Position.Z), -Vector3.UnitZ, MathF.Abs(found.Transform.Position.Z - origin.Z), found);
            return true;
        }
        var length = float.IsPositiveInfinity(distance) ? 1e4f : distance;
        var dir = Vector2.Normalize(flat);
        var from = Flat(origin);
        var to = new AVector2(origin.X + dir.X * length, origin.Y + dir.Y * length);
        var best = float.MaxValue;
        RaycastHit result = default;
        _world.RayCast((f, p, n, fraction) =>
        {
            if (f.Tag is not Collider2D c || !InMask(c, layerMask)) return -1;
            if (fraction < best)
            {
                best = fraction;
                result = new RaycastHit(new Vector3(p.X, p.Y, origin.Z), new Vector3(n.X, n.Y, 0), fraction * length, c);
            }
            return fraction;
        }, from, to);
        hit = result;
        return best <= 1;
    }

    private static bool InMask(Collider2D c, int mask) => (mask & (1 << c.GameObject.Layer)) != 0;

    /// <summary>The collider under a world point, or null.</summary>
    public Collider2D? ColliderAt(Vector2 point)
    {
        var found = Raycast(new Vector3(point, 0), Vector3.UnitZ, float.PositiveInfinity, ~0, out var hit);
        return found ? hit.Collider as Collider2D : null;
    }

    protected override void OnDestroy()
    {
        if (_current == this) _current = null;
        _world.Clear();
    }

    /// <summary>Pressing, dragging and releasing the pointer over colliders, seen through the main camera.</summary>
    private sealed class PointerOnColliders
    {
        private Collider2D? _pressed;
        private Vector2 _last;

        public void Update(PhysicsWorld2D world)
        {
            if (Input.GetMouseButtonDown(0) && Camera.Main is { } camera)
            {
                var p = camera.ScreenToWorldPoint(new Vector3(Input.MousePosition, 0));
                _pressed = world.ColliderAt(new Vector2(p.X, p.Y));
                _last = Input.MousePosition;
                if (_pressed is not null) Send(_pressed, static h => h.OnMouseDown());
                return;
            }
            if (_pressed is null) return;
            if (_pressed.IsDestroyed) { _pressed = null; return; }
            if (Input.GetMouseButton(0))
            {
                if (Input.MousePosition == _last) return;
                _last = Input.MousePosition;
                Send(_pressed, static h => h.OnMouseDrag());
                return;
            }
            var released = _pressed;
            _pressed = null;
            Send(released, static h => h.OnMouseUp());
        }

        private static void Send(Collider2D target, Action<IPointerEvents> call)
        {
            var components = target.GameObject.Components;
            for (var i = 0; i < components.Count; i++)
            {
                var c = components[i];
                if (c is not IPointerEvents handler || !c.IsActiveAndEnabled) continue;
                try { call(handler); }
                catch (Exception e) { Logger.LogException(e); }
            }
        }
    }
}
