/*
 * Tests 2D physics and pointer input through the events that game components receive. Box and
 * FixedSteps set up objects and advance the simulation, while Probe records each callback and
 * Summary condenses the record into one comparable line. The tests cover collisions, triggers, ray
 * casts, mouse presses on colliders, and physics components described in templates.
 */
using System.Numerics;

namespace Engine.Tests.Physics;

public class Physics2DTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose()
    {
        // Input is reset while the host is still there, so a pointer position or held button does
        // not outlast the test.
        Input.Reset();
        _host.Dispose();
    }

    /// <summary>Writes every physics and pointer event its object gets.</summary>
    private sealed class Probe : Component, ITriggerEvents, ICollisionEvents, IPointerEvents
    {
        public readonly List<string> Events = [];
        public Collision? Last;

        public void OnTriggerEnter(Component other) => Events.Add("triggerEnter:" + other.GameObject.Name);
        public void OnTriggerStay(Component other) => Events.Add("triggerStay:" + other.GameObject.Name);
        public void OnTriggerExit(Component other) => Events.Add("triggerExit:" + other.GameObject.Name);
        /// <summary>
        /// The collision is kept so a test can look at its normal, contacts and relative velocity
        /// after the steps have run.
        /// </summary>
        public void OnCollisionEnter(Collision c) { Last = c; Events.Add("enter:" + c.GameObject!.Name); }
        public void OnCollisionStay(Collision c) => Events.Add("stay:" + c.GameObject!.Name);
        public void OnCollisionExit(Collision c) => Events.Add("exit:" + c.GameObject!.Name);
        public void OnMouseDown() => Events.Add("down");
        public void OnMouseUp() => Events.Add("up");
        public void OnMouseDrag() => Events.Add("drag");

        /// <summary>
        /// Merges runs of equal events and marks a run longer than one with a star: enter, stay,
        /// stay, exit becomes "enter stay* exit". The exact number of stay events depends on when
        /// contact began, so tests should not rely on it.
        /// </summary>
        public string Summary() => string.Join(" ", Events.Aggregate(new List<(string Name, int Count)>(), (runs, e) =>
        {
            // A tuple in a list is a value and cannot be changed in place, so the last run is
            // replaced by a copy with a higher count.
            if (runs.Count > 0 && runs[^1].Name == e) runs[^1] = (e, runs[^1].Count + 1);
            else runs.Add((e, 1));
            return runs;
        }).Select(r => r.Count == 1 ? r.Name : r.Name + "*"));
    }

    /// <summary>
    /// Without a body type the object gets a collider but no Rigidbody2D, which makes it fixed
    /// scenery such as ground or a wall.
    /// </summary>
    private static GameObject Box(string name, Vector3 at, Vector2 size, RigidbodyType2D? body = null)
    {
        var go = new GameObject(name);
        go.Transform.Position = at;
        go.AddComponent<BoxCollider2D>().Size = size;
        if (body is { } type) go.AddComponent<Rigidbody2D>().BodyType = type;
        return go;
    }

    /// <summary>
    /// A frame exactly as long as the fixed step runs one step, so n frames are n physics steps.
    /// </summary>
    private void FixedSteps(int n) => _host.RunFrames(n, Time.FixedDeltaTime);

    [Fact]
    public void A_falling_body_lands_on_the_ground_and_both_hear_of_the_collision()
    {
        var ground = Box("Ground", new Vector3(0, -1, 5), new Vector2(10, 1));
        var crate = Box("Crate", new Vector3(0, 1, 5), new Vector2(1, 1), RigidbodyType2D.Dynamic);
        var crateProbe = crate.AddComponent<Probe>();
        var groundProbe = ground.AddComponent<Probe>();
        FixedSteps(90);
        // The ground is centred at -1 and 1 high, so its top is at -0.5. A crate of height 1
        // therefore rests with its centre at 0.
        Assert.InRange(crate.Transform.Position.Y, -0.1f, 0.1f);
        // Physics works in X and Y; the depth given at creation must survive the simulation.
        Assert.Equal(5f, crate.Transform.Position.Z);
        Assert.Equal("enter:Ground stay:Ground*", crateProbe.Summary());
        Assert.Equal("enter:Crate stay:Crate*", groundProbe.Summary());
        // The crate hears a normal pointing down, from itself towards the ground.
        Assert.InRange(crateProbe.Last!.Normal.Y, -1.01f, -0.99f);
        Assert.NotEmpty(crateProbe.Last.Contacts);
        Assert.True(float.IsFinite(crateProbe.Last.RelativeVelocity.Y));

        // Lifted away from outside: the contact ends.
        crate.GetComponent<Rigidbody2D>()!.UseGravity = false;
        // With gravity off and the falling speed cleared, the crate stays where the next line puts
        // it, which the check for Y = 5 needs.
        crate.GetComponent<Rigidbody2D>()!.Velocity = Vector2.Zero;
        crate.Transform.Position = new Vector3(0, 5, 5);
        FixedSteps(3);
        Assert.Equal(5f, crate.Transform.Position.Y, 0.01f);
        Assert.Equal("enter:Ground stay:Ground* exit:Ground", crateProbe.Summary());
    }

    [Fact]
    public void A_trigger_reports_what_enters_stays_and_leaves_without_pushing_it()
    {
        var zone = new GameObject("Zone");
        var circle = zone.AddComponent<CircleCollider2D>();
        circle.Radius = 1;
        circle.IsTrigger = true;
        var zoneProbe = zone.AddComponent<Probe>();
        // At x = -5 the mover is well outside the circle of radius 1, so the first two steps must
        // report nothing.
        var mover = Box("Mover", new Vector3(-5, 0, 0), new Vector2(0.5f, 0.5f), RigidbodyType2D.Kinematic);
        var moverProbe = mover.AddComponent<Probe>();
        FixedSteps(2);
        // Moving the transform directly must be picked up by physics in the next step, as an enter
        // followed by stays.
        mover.Transform.Position = Vector3.Zero;
        FixedSteps(3);
        // A solid collider would have pushed the mover out of the centre; a trigger must leave its
        // position exactly as it was.
        Assert.Equal(Vector3.Zero, mover.Transform.Position);
        mover.Transform.Position = new Vector3(5, 0, 0);
        FixedSteps(2);
        Assert.Equal("triggerEnter:Mover triggerStay:Mover* triggerExit:Mover", zoneProbe.Summary());
        Assert.Equal("triggerEnter:Zone triggerStay:Zone* triggerExit:Zone", moverProbe.Summary());
    }

    [Fact]
    public void Rays_hit_colliders_in_the_plane_and_along_the_view()
    {
        // Cast before any collider exists: an empty world gives no hit and no exception.
        Assert.False(Engine.Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitX), out _));
        var wall = Box("Wall", new Vector3(4, 0, 0), new Vector2(1, 4));
        var polygon = new GameObject("Tri");
        polygon.Transform.Position = new Vector3(0, 10, 0);
        // Points are not set, so this relies on the default shape of the polygon covering its own
        // centre, where the ray below goes through.
        polygon.AddComponent<PolygonCollider2D>();
        var edge = new GameObject("Floor");
        edge.Transform.Position = new Vector3(0, -10, 0);
        edge.AddComponent<EdgeCollider2D>().Points = [new Vector2(-3, 0), new Vector2(3, 0)];

        Assert.True(Engine.Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitX), out var side));
        Assert.Equal(wall.GetComponent<BoxCollider2D>(), side.Collider);
        // The wall is centred at 4 and 1 wide, so its near face is at 3.5, and the normal points
        // back at the ray. The comparer allows for small float errors.
        Assert.Equal((3.5f, -1f), (side.Distance, side.Normal.X), (a, b) => Math.Abs(a.Item1 - b.Item1) < 1e-4 && Math.Abs(a.Item2 - b.Item2) < 1e-4);
        // The same ray stops at 3, half a unit short of the wall.
        Assert.False(Engine.Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitX), out _, maxDistance: 3));
        // This ray runs along Z, at right angles to the plane, the way a pointer looks into the
        // scene. It must hit the flat shape it passes through.
        Assert.True(Engine.Physics.Raycast(new Ray(new Vector3(0, 10, -10), Vector3.UnitZ), out var along));
        Assert.Equal(polygon, along.Collider!.GameObject);
        Assert.True(Engine.Physics.Raycast(new Ray(Vector3.Zero, -Vector3.UnitY), out var down));
        Assert.Equal(edge, down.Collider!.GameObject);
        // Another ray along Z, but through the origin, where no shape lies: the wall begins at x =
        // 3.5.
        Assert.False(Engine.Physics.Raycast(new Ray(new Vector3(0, 0, -10), Vector3.UnitZ), out _));
    }

    [Fact]
    public void The_pointer_pressed_over_a_collider_drags_and_releases_it()
    {
        var cameraObject = new GameObject("Camera");
        // The main camera is what relates screen positions to the world; with it, the screen
        // centre falls on the target at the origin.
        cameraObject.AddComponent<Camera>().IsMain = true;
        var target = Box("Target", Vector3.Zero, new Vector2(2, 2));
        var probe = target.AddComponent<Probe>();
        var centre = new Vector2(Screen.Width / 2f, Screen.Height / 2f);
        Input.SetPointer(centre);
        Input.SetMouseButton(0, true);
        _host.Step();
        Input.SetPointer(centre + new Vector2(10, 0));
        _host.Step();
        // The pointer has not moved since the step before, so holding the button must not give a
        // second drag. The summary would otherwise show "drag*".
        _host.Step();
        // Released far away: the object that was pressed still hears it.
        Input.SetPointer(Vector2.Zero);
        Input.SetMouseButton(0, false);
        _host.Step();
        // A press beside it reaches nothing.
        Input.SetMouseButton(0, true);
        _host.Step();
        Input.SetMouseButton(0, false);
        _host.Step();
        Assert.Equal("down drag up", probe.Summary());
    }

    [Fact]
    public void Bodies_and_colliders_are_described_in_templates()
    {
        // Shapes are given as lists of points relative to their object. The slope rises from (-4,
        // -1) to (4, 0), so below the ball, at x = 0, its surface is at -0.5.
        var json = """
            {"name": "Level", "children": [
              {"name": "Ball", "position": [0, 3, 0], "components": [{"type": "Rigidbody2D", "fields": {"fixedRotation": true}}, {"type": "CircleCollider2D", "fields": {"radius": 0.5, "restitution": 0.5}}]},
              {"name": "Slope", "components": [{"type": "PolygonCollider2D", "fields": {"points": [[-4, -1], [4, -1], [4, 0]]}}]},
              {"name": "Floor", "components": [{"type": "EdgeCollider2D", "fields": {"points": [[-9, -1], [9, -1]]}}]},
              {"name": "Goal", "components": [{"type": "BoxCollider2D", "fields": {"size": [1, 1], "offset": [6, 0], "isTrigger": true}}]}
            ]}
            """;
        var level = Template.Parse("Level", System.Text.Encoding.UTF8.GetBytes(json), null).Instantiate();
        var ball = level.Transform.Find("Ball")!.GameObject;
        Assert.True(ball.GetComponent<Rigidbody2D>()!.FixedRotation);
        Assert.Equal(0.5f, ball.GetComponent<CircleCollider2D>()!.Radius);
        Assert.True(level.Transform.Find("Goal")!.GameObject.GetComponent<BoxCollider2D>()!.IsTrigger);
        // After 60 steps the ball must have left its start at 3 but not fallen through the slope.
        // The range is wide because a restitution of 0.5 makes it bounce, so its exact height is
        // not fixed.
        FixedSteps(60);
        Assert.True(ball.Transform.Position.Y < 2.5f);
        Assert.True(ball.Transform.Position.Y > -1f);
    }
}
