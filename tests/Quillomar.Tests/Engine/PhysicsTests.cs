/*
 * Runs small scenes through a real World and checks where bodies end up, which events arrive and
 * what ray casts find. Box and Ball build the scene, Driver asks for a new position at each
 * physics step, and Run or RunSeconds plays frames of 1/30 s; tests that need an exact number of
 * steps call Physics.Step with 0.02 s instead. Recorder turns events into strings so that a whole
 * history can be compared at once. Movement is on the x and z axes. Expected positions mostly
 * follow from a wall's face less the ball's radius of 0.5.
 */
using System.Numerics;
using Quillomar.Engine.Core;
using Quillomar.Engine.Physics;
using Quillomar.Engine.Timing;

namespace Quillomar.Tests.Engine;

/// <summary>
/// xUnit builds a new instance for each test case and disposes it afterwards, so every case,
/// including each row of a theory, has a world of its own.
/// </summary>
public sealed class PhysicsTests : IDisposable
{
    /// <summary>
    /// Longer than the 0.02 s physics step and not a multiple of it, so some frames run one step
    /// and others two. Tests that count steps must not take them for frames.
    /// </summary>
    private const float Frame = 1f / 30f;
    /// <summary>
    /// With ThrowOnError set, an error inside the world fails the test. The test of bad collider
    /// settings switches it off so that it can count errors.
    /// </summary>
    private readonly World _world = new() { ThrowOnError = true };

    public void Dispose() => _world.Shutdown();

    // ---- fixtures ----------------------------------------------------------------------------

    /// <summary>Counts physics steps, so that events can be tied to the step they arrived in.</summary>
    private sealed class StepClock : Behaviour
    {
        /// <summary>
        /// Shared by the recorders of one test, which makes their step numbers comparable.
        /// </summary>
        public int Step;
        protected internal override void FixedUpdate() => Step++;
    }

    /// <summary>Writes every physics event it gets as "kind other-tag/other-name@step".</summary>
    private sealed class Recorder : Behaviour
    {
        public StepClock? Clock;
        public readonly List<string> Log = new();
        /// <summary>
        /// Without a clock the suffix is empty, so tests that care only about kind and order can
        /// compare whole strings.
        /// </summary>
        private string At => Clock == null ? "" : "@" + Clock.Step;
        protected internal override void OnTriggerEnter(Collider other) => Log.Add($"TE {other.Tag}/{other.Name}{At}");
        protected internal override void OnTriggerStay(Collider other) => Log.Add($"TS {other.Tag}/{other.Name}{At}");
        protected internal override void OnTriggerExit(Collider other) => Log.Add($"TX {other.Tag}/{other.Name}{At}");
        protected internal override void OnCollisionEnter(Collision c) => Log.Add($"CE {c.tag}/{c.name}{At}");
        protected internal override void OnCollisionStay(Collision c) => Log.Add($"CS {c.tag}/{c.name}{At}");
        protected internal override void OnCollisionExit(Collision c) => Log.Add($"CX {c.tag}/{c.name}{At}");
    }

    /// <summary>Steers a body the way the ball control does: a position request every physics step.</summary>
    private sealed class Driver : Behaviour
    {
        public Vector3 Velocity;
        /// <summary>
        /// The furthest centre position seen at the start of any step. A ball that sank into a wall
        /// and was pushed out again would look right at the end, but not here.
        /// </summary>
        public float MaxX = float.MinValue, MaxZ = float.MinValue;
        protected internal override void FixedUpdate()
        {
            var p = Transform.Position;
            MaxX = MathF.Max(MaxX, p.X);
            MaxZ = MathF.Max(MaxZ, p.Z);
            // The request starts from where the body really is, not from where it was asked to go.
            // A blocked driver therefore presses with one step's worth of movement and builds up
            // no backlog.
            GetComponent<Rigidbody>()!.MovePosition(p + Velocity * Time.fixedDeltaTime);
        }
    }

    /// <summary>
    /// Size is the collider's own size before the transform's scale, and yaw is in degrees. Without
    /// a Rigidbody the box is static; callers add one where they need a moving block.
    /// </summary>
    private GameObject Box(string name, Vector3 position, Vector3 size, string tag = "Untagged", bool trigger = false, float yaw = 0f)
    {
        var go = _world.CreateObject(name, position);
        go.Tag = tag;
        go.Transform.EulerAngles = new Vector3(0f, yaw, 0f);
        var box = go.AddComponent<BoxCollider>();
        box.size = size;
        box.isTrigger = trigger;
        return go;
    }

    /// <summary>
    /// Name and tag are both "Player", which is why the other side's log reads "Player/Player".
    /// Height and rotation are frozen, leaving the ball to slide on the floor plane.
    /// </summary>
    private GameObject Ball(Vector3 position, float radius = 0.5f)
    {
        var go = _world.CreateObject("Player", position);
        go.Tag = "Player";
        go.AddComponent<SphereCollider>().radius = radius;
        go.AddComponent<Rigidbody>().constraints = RigidbodyConstraints.FreezeRotation | RigidbodyConstraints.FreezePositionY;
        return go;
    }

    private void Run(int frames)
    {
        for (int i = 0; i < frames; i++) _world.RunFrame(Frame);
    }

    /// <summary>
    /// Rounds up to whole frames, so the time played can be slightly longer than asked for but not
    /// shorter, apart from float rounding.
    /// </summary>
    private void RunSeconds(float seconds) => Run((int)MathF.Ceiling(seconds / Frame));

    // ---- walls stop position requests ---------------------------------------------------------

    [Theory]
    [InlineData(2f, 0f, 1f)]
    [InlineData(5f, 0f, 1f)]
    [InlineData(10f, 0f, 1f)]
    [InlineData(10f, 0f, 0.1f)]   // thin wall, fast ball
    [InlineData(25f, 0f, 1f)]
    [InlineData(10f, 30f, 1f)]
    [InlineData(10f, 60f, 0.2f)]
    [InlineData(5f, -45f, 1f)]
    public void BallDrivenIntoAWallStopsAtItsFace(float speed, float angleDeg, float thickness)
    {
        // A long wall whose near face is the line x = 5.
        Box("Wall", new Vector3(5f + thickness / 2f, 0.5f, 0f), new Vector3(thickness, 1f, 40f));
        // The face is at x = 5 and the radius is 0.5, so the centre should stop at 4.5. In the
        // thin wall case a step covers 10 * 0.02 = 0.2 units, twice the wall's thickness: testing
        // only the end position of each step could miss it.
        var ball = Ball(new Vector3(0f, 0.5f, 0f));
        float a = angleDeg * MathF.PI / 180f;
        var driver = ball.AddComponent<Driver>();
        driver.Velocity = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a)) * speed;

        // Time for 8 units of travel plus half a second. Even at 60 degrees, where half the speed
        // goes towards the wall, a speed of 10 gives 1.3 s * 5 = 6.5 units, more than the 4.5
        // needed.
        RunSeconds(8f / speed + 0.5f);

        var p = ball.Transform.Position;
        Assert.True(driver.MaxX <= 4.5f + 0.02f, $"ball centre went to x = {driver.MaxX}, past the wall face");
        Assert.InRange(p.X, 4.4f, 4.52f);
        Assert.Equal(0.5f, p.Y); // height is left alone
    }

    [Theory]
    [InlineData(1)]
    [InlineData(100)] // a row of touching unit pieces, as the maze lays them: the seams must not snag
    public void BallPushedDiagonallyIntoAWallSlidesAlongIt(int pieces)
    {
        // Both cases build the same wall from z = -50 to 50, as one piece 100 long or as 100
        // pieces of length 1. In 2 s the ball passes about ten seams of the second.
        float length = 100f / pieces;
        for (int i = 0; i < pieces; i++)
            Box("Wall", new Vector3(5.5f, 0.5f, -50f + length * (i + 0.5f)), new Vector3(1f, 1f, length));
        var ball = Ball(new Vector3(4.4f, 0.5f, 0f));
        var driver = ball.AddComponent<Driver>();
        driver.Velocity = new Vector3(5f, 0f, 5f);
        Run(1); // start
        // Measured after the first frame, so that start-up does not count towards the distance
        // slid.
        float z0 = ball.Transform.Position.Z;

        RunSeconds(2f);

        var p = ball.Transform.Position;
        Assert.InRange(p.X, 4.4f, 4.52f);
        // The part of the move along the wall is kept in full: 5 units a second for 2 s.
        Assert.InRange(p.Z - z0, 9.5f, 10.3f);
    }

    /// <summary>
    /// Size, yaw and scale that must combine to the same 20 by 1 footprint. In the last row, for
    /// example, a unit cube is scaled to 20 along its own z, and the 90 degree yaw turns that side
    /// onto x.
    /// </summary>
    public static TheoryData<Vector3, float, Vector3> TurnedAndScaledWalls => new()
    {
        { new Vector3(20f, 1f, 1f), 0f, Vector3.One },
        { new Vector3(1f, 1f, 20f), 90f, Vector3.One },
        { new Vector3(1f, 1f, 20f), -90f, Vector3.One },
        { Vector3.One, 0f, new Vector3(20f, 3f, 1f) },
        { Vector3.One, 90f, new Vector3(1f, 3f, 20f) },
    };

    [Theory]
    [MemberData(nameof(TurnedAndScaledWalls))]
    public void WallFootprintFollowsSizeScaleAndYaw(Vector3 size, float yaw, Vector3 scale)
    {
        // Every case is the same footprint: 20 wide along x, 1 deep, near face at z = 5.
        var wall = Box("Wall", new Vector3(0f, 0.5f, 5.5f), size, yaw: yaw);
        // Scaled after the collider was added, so the shape has to be taken from the transform's
        // later state.
        wall.Transform.LocalScale = scale;
        var ball = Ball(new Vector3(0f, 0.5f, 0f));
        ball.AddComponent<Driver>().Velocity = new Vector3(0f, 0f, 6f);
        // The wall spans x = -10 to 10. This ball would miss a footprint that had lost its length,
        // while the one at x = 11 reaches in to 10.5 and would hit one that was too long.
        var sideBall = Ball(new Vector3(8f, 0.5f, 0f)); // near the end of the wall, still in front of it
        sideBall.AddComponent<Driver>().Velocity = new Vector3(0f, 0f, 6f);
        var missBall = Ball(new Vector3(11f, 0.5f, 0f)); // past the end
        missBall.AddComponent<Driver>().Velocity = new Vector3(0f, 0f, 6f);

        RunSeconds(2f);

        Assert.InRange(ball.Transform.Position.Z, 4.4f, 4.52f);
        Assert.InRange(sideBall.Transform.Position.Z, 4.4f, 4.52f);
        // At 6 units a second for 2 s it covers 12 units, well past the wall's far face at z = 6.
        Assert.True(missBall.Transform.Position.Z > 10f);
    }

    [Fact]
    public void WallUnderAMovedParentFollowsIt()
    {
        var maze = _world.CreateObject("Maze");
        var wall = Box("Wall", new Vector3(0f, 0.5f, 5.5f), new Vector3(20f, 1f, 1f));
        wall.Transform.SetParent(maze.Transform);
        var ball = Ball(new Vector3(0f, 0.5f, 0f));
        ball.AddComponent<Driver>().Velocity = new Vector3(0f, 0f, 5f);
        // One frame first, so the wall has already been placed when its parent moves. Moving the
        // parent earlier would only test the initial placement.
        Run(1);
        maze.Transform.Position = new Vector3(0f, 0f, 2f); // the wall face is now at z = 7

        RunSeconds(2.5f);

        // The new face at z = 7 less the radius of 0.5. At the old place the ball would have
        // stopped at 4.5.
        Assert.InRange(ball.Transform.Position.Z, 6.4f, 6.52f);
    }

    /// <summary>
    /// Covers the ways a static wall's world position can change: through itself, through an
    /// ancestor, or by a change of parent. All cases move the face from z = 5 to 7, so one final
    /// check serves them all.
    /// </summary>
    [Theory]
    [InlineData("itself")]
    [InlineData("its parent")]
    [InlineData("its grandparent")]
    [InlineData("a parent it was given after the start")]
    [InlineData("leaving its parent")]
    [InlineData("itself, with others moved in the same step")]
    public void StaticWallMovedAfterTheStartBlocksWhereItNowIs(string moved)
    {
        // Walls at rest are placed once; whatever moves one later must still be seen.
        var decoys = new List<GameObject>();
        // Far from the ball's path, so they cannot affect the result. They fill the set of static
        // colliders around the wall, and the last case moves two of them along with it.
        for (int i = 0; i < 20; i++) decoys.Add(Box("Decoy", new Vector3(50f + 2f * i, 0.5f, 0f), Vector3.One));
        var grandparent = _world.CreateObject("Maze");
        var parent = _world.CreateObject("Row", moved == "leaving its parent" ? new Vector3(0f, 0f, -2f) : Vector3.Zero, grandparent);
        // In the leaving case the parent sits at z = -2, so a local z of 7.5 puts the wall at 5.5.
        // Letting go of the parent later leaves it at 7.5, the same shift of 2 units as in the
        // other cases.
        var wall = Box("Wall", new Vector3(0f, 0.5f, moved == "leaving its parent" ? 7.5f : 5.5f), new Vector3(20f, 1f, 1f));
        var newParent = _world.CreateObject("Later");
        // "its" is also the start of "itself", so those cases get the parent too. Only the case
        // that is given a parent later starts without one.
        if (moved.StartsWith("its", StringComparison.Ordinal) || moved == "leaving its parent") wall.Transform.SetParent(parent.Transform);
        var ball = Ball(new Vector3(0f, 0.5f, 0f));
        ball.AddComponent<Driver>().Velocity = new Vector3(0f, 0f, 5f);
        // Lets the walls settle as static before the change; the ball is still less than a unit
        // along its way.
        Run(5);
        if (moved == "a parent it was given after the start")
        {
            // keepWorld leaves the wall where it is, so this step changes the hierarchy and
            // nothing else. The frames that follow let the physics see the new parent before that
            // parent moves.
            wall.Transform.SetParent(newParent.Transform, keepWorld: true);
            Run(3);
        }

        var by = new Vector3(0f, 0f, 2f); // the wall's face goes from z = 5 to z = 7
        switch (moved)
        {
            case "itself": wall.Transform.Position += by; break;
            case "its parent": parent.Transform.Position += by; break;
            case "its grandparent": grandparent.Transform.Position += by; break;
            case "a parent it was given after the start": newParent.Transform.Position += by; break;
            case "leaving its parent": wall.Transform.SetParent(null); break;
            default:
                // Moves the first decoy, the wall and the last decoy together, so handling just
                // one change in a step is not enough.
                decoys[0].Transform.Position += by;
                wall.Transform.Position += by;
                decoys[^1].Transform.Position += by;
                break;
        }
        RunSeconds(2.5f);

        Assert.InRange(ball.Transform.Position.Z, 6.4f, 6.52f);
    }

    // ---- bodies ---------------------------------------------------------------------------------

    [Fact]
    public void KinematicBodyIsNotPushedAndShovesDynamicBodies()
    {
        // The near face is at x = 2.5, so the ball should rest at 2.0. The block's position is
        // compared exactly, because a kinematic body must not yield even slightly.
        var block = Box("Block", new Vector3(3f, 0.5f, 0f), new Vector3(1f, 1f, 1f));
        block.AddComponent<Rigidbody>().isKinematic = true;
        var ball = Ball(new Vector3(0f, 0.5f, 0f));
        var driver = ball.AddComponent<Driver>();
        driver.Velocity = new Vector3(5f, 0f, 0f);
        RunSeconds(1.5f);

        Assert.Equal(new Vector3(3f, 0.5f, 0f), block.Transform.Position);
        Assert.InRange(ball.Transform.Position.X, 2.0f - 0.1f, 2.02f);

        // Moved by position requests, the block follows them exactly and pushes the ball back.
        driver.Enabled = false;
        // The ball's driver is off by now, so the ball moves only because the block shoves it. At
        // -1.5 units a second the block goes from 3 to 1.5 in one second.
        block.AddComponent<Driver>().Velocity = new Vector3(-1.5f, 0f, 0f);
        RunSeconds(1f);
        float blockX = block.Transform.Position.X;
        Assert.InRange(blockX, 1.45f, 1.55f);
        Assert.Equal(0f, block.Transform.Position.Z);
        // Half the block plus the ball's radius is 1 unit, the least distance between centres
        // without overlap; 0.02 is allowed for contact softness.
        Assert.True(ball.Transform.Position.X <= blockX - 1f + 0.02f, $"ball at {ball.Transform.Position.X} overlaps the block at {blockX}");
    }

    [Fact]
    public void TurnsOfAFreeBodyAndOfItsTransformAgree()
    {
        // A free box struck off its centre spins; its transform must turn the same way as the simulated body.
        var box = Box("Crate", new Vector3(0f, 0f, 3f), Vector3.One);
        box.AddComponent<Rigidbody>();
        // Passes 0.35 to the side of the crate's centre but within its half width of 0.5, so the
        // push makes it turn as well as move.
        var ball = Ball(new Vector3(0.35f, 0f, 0f), radius: 0.3f);
        var driver = ball.AddComponent<Driver>();
        driver.Velocity = new Vector3(0f, 0f, 6f);
        RunSeconds(0.7f);
        driver.Enabled = false;
        // Out of the way, so the rays cast at the crate cannot meet the ball. The step after it
        // lets the physics take in the move.
        ball.Transform.Position = new Vector3(50f, 0f, 50f);
        _world.Physics.Step(0.02f);

        float yaw = box.Transform.EulerAngles.Y;
        // A square looks the same after every quarter turn, so a yaw near a multiple of 90 would
        // prove nothing. The sine of twice the yaw is zero at just those angles; 0.05 asks for
        // about 1.4 degrees away from them.
        Assert.True(MathF.Abs(MathF.Sin(yaw * 2f * MathF.PI / 180f)) > 0.05f, $"the crate did not turn (yaw {yaw})");
        AssertFootprintMatchesTransform(box);

        // And the other way: turning the transform turns the body.
        box.GetComponent<Rigidbody>()!.velocity = Vector3.Zero;
        box.Transform.Rotation = MathX.FromEuler(0f, 30f, 0f);
        // The turn is set on the transform alone; a step has to pass before the ray casts are
        // compared with it.
        _world.Physics.Step(0.02f);
        AssertFootprintMatchesTransform(box);
    }

    /// <summary>
    /// Measures the simulated body from outside with eight rays aimed at its centre and compares
    /// each distance with what the transform's yaw predicts. Expects a unit box that the rays can
    /// reach unobstructed from 3 units away.
    /// </summary>
    private void AssertFootprintMatchesTransform(GameObject box)
    {
        var c = box.Transform.Position;
        float yaw = box.Transform.EulerAngles.Y * MathF.PI / 180f;
        for (int k = 0; k < 8; k++)
        {
            // The 0.1 matters: at exact multiples of 45 degrees each ray would lie on a symmetry
            // line of the square, and a body turned by -yaw would measure the same as one turned
            // by +yaw.
            float beta = k * MathF.PI / 4f + 0.1f;
            var toBox = new Vector3(MathF.Sin(beta), 0f, MathF.Cos(beta)); // yaw-style direction
            var origin = c - toBox * 3f;
            Assert.True(_world.Physics.Raycast(origin, toBox, 10f, out var hit));
            float rel = beta - yaw;
            // Distance from the centre of a unit square to its edge in this direction. Straight at
            // a side it is 0.5, giving a hit at 2.5; at a corner it is 0.5 / 0.707 = 0.707, giving
            // a hit at about 2.29.
            float toEdge = 0.5f / MathF.Max(MathF.Abs(MathF.Cos(rel)), MathF.Abs(MathF.Sin(rel)));
            Assert.Equal(3f - toEdge, hit.distance, 2);
        }
    }

    [Theory]
    [InlineData(RigidbodyConstraints.None, true, true)]
    [InlineData(RigidbodyConstraints.FreezePositionX, false, true)]
    [InlineData(RigidbodyConstraints.FreezePositionZ, true, false)]
    [InlineData(RigidbodyConstraints.FreezePositionY | RigidbodyConstraints.FreezeRotation, true, true)]
    [InlineData(RigidbodyConstraints.FreezePosition, false, false)]
    [InlineData(RigidbodyConstraints.FreezeAll, false, false)]
    public void ConstraintsFreezeMovementOnTheirAxes(RigidbodyConstraints constraints, bool movesX, bool movesZ)
    {
        var ball = Ball(new Vector3(1f, 0.5f, 1f));
        var rb = ball.GetComponent<Rigidbody>()!;
        // Replaces the constraints that Ball set, so the None case really has height and rotation
        // free.
        rb.constraints = constraints;
        var driver = ball.AddComponent<Driver>();
        driver.Velocity = new Vector3(2f, 0f, 3f);
        Run(1);
        // A second kind of push next to the driver's position requests: a frozen axis has to
        // withstand both.
        rb.AddForce(new Vector3(4f, 0f, -4f), ForceMode.VelocityChange);

        RunSeconds(1f);

        var p = ball.Transform.Position;
        Assert.Equal(movesX, MathF.Abs(p.X - 1f) > 0.5f);
        Assert.Equal(movesZ, MathF.Abs(p.Z - 1f) > 0.5f);
        // A frozen axis is held exactly, not just nearly, so the comparison has no tolerance.
        if (!movesX) Assert.Equal(1f, p.X);
        if (!movesZ) Assert.Equal(1f, p.Z);
    }

    [Fact]
    public void VelocityForcesAndDragMoveADynamicBody()
    {
        var ball = Ball(Vector3.Zero);
        var rb = ball.GetComponent<Rigidbody>()!;
        rb.velocity = new Vector3(2f, 7f, 0f);
        Assert.Equal(new Vector3(2f, 0f, 0f), rb.velocity); // height is not simulated
        RunSeconds(1f);
        Assert.InRange(ball.Transform.Position.X, 1.9f, 2.15f);
        Assert.Equal(0f, ball.Transform.Position.Y);

        rb.velocity = Vector3.Zero;
        rb.mass = 2f;
        // A force acts for one step and has to be given again before each. Fifty steps of 0.02 s
        // make the second; were the forces to pile up, the speed would come out far above 2.
        for (int i = 0; i < 50; i++) { rb.AddForce(new Vector3(0f, 0f, 4f)); _world.Physics.Step(0.02f); }
        // a = F / m = 2 units/s², for one second.
        Assert.InRange(rb.velocity.Z, 1.95f, 2.05f);

        rb.drag = 5f;
        _world.Physics.Step(0.02f);
        // About 2 s of drag in total, with no force left, must bring the speed from 2 down to a
        // fortieth of that.
        for (int i = 0; i < 100; i++) _world.Physics.Step(0.02f);
        Assert.True(rb.velocity.Length() < 0.05f);
    }

    [Fact]
    public void MovingADynamicBodysTransformTeleportsIt()
    {
        Box("Wall", new Vector3(5.5f, 0.5f, 0f), new Vector3(1f, 1f, 10f));
        var ball = Ball(new Vector3(0f, 0.5f, 0f));
        Run(2);
        // Past the wall: a teleport is not a move, nothing stops it.
        ball.Transform.Position = new Vector3(9f, 2f, 1f);
        Run(2);
        // Exact equality, height included: the frozen y axis does not undo a height set through
        // the transform. The body's own position must agree as well.
        Assert.Equal(new Vector3(9f, 2f, 1f), ball.Transform.Position);
        Assert.Equal(new Vector3(9f, 2f, 1f), ball.GetComponent<Rigidbody>()!.position);
    }

    /// <summary>
    /// Each bad value must throw at the call that gives it. The frames run afterwards would bring
    /// out a NaN that had been stored in spite of the exception.
    /// </summary>
    [Theory]
    [InlineData("move")]
    [InlineData("velocity")]
    [InlineData("force")]
    [InlineData("mass")]
    [InlineData("drag")]
    public void BadBodyInputIsRefusedAndChangesNothing(string what)
    {
        var ball = Ball(new Vector3(1f, 0f, 1f));
        var rb = ball.GetComponent<Rigidbody>()!;
        Action act = what switch
        {
            "move" => () => rb.MovePosition(new Vector3(float.NaN, 0f, 0f)),
            "velocity" => () => rb.velocity = new Vector3(float.PositiveInfinity, 0f, 0f),
            "force" => () => rb.AddForce(new Vector3(0f, 0f, float.NaN)),
            "mass" => () => rb.mass = 0f,
            _ => () => rb.drag = -1f,
        };
        // ThrowsAny also accepts derived types, such as ArgumentOutOfRangeException.
        Assert.ThrowsAny<ArgumentException>(act);
        Run(3);
        Assert.Equal(new Vector3(1f, 0f, 1f), ball.Transform.Position);
        // 1 and 0 are the values a new body starts with, so a rejected setter must have left them
        // alone.
        Assert.Equal(1f, rb.mass);
        Assert.Equal(0f, rb.drag);
    }

    // ---- events -----------------------------------------------------------------------------------

    [Fact]
    public void TriggerReportsEnterOnceStayEveryStepAndExitToBothObjects()
    {
        // One clock for both recorders, so the comparison of the logs also checks that both sides
        // heard of an event in the same step.
        var clock = _world.CreateObject("Clock").AddComponent<StepClock>();
        var coin = Box("Coin", new Vector3(0f, 0.5f, 0f), Vector3.One, tag: "Artefact", trigger: true);
        var coinLog = coin.AddComponent<Recorder>();
        var ball = Ball(new Vector3(-3f, 0.5f, 0f));
        var ballLog = ball.AddComponent<Recorder>();
        ballLog.Clock = clock;
        coinLog.Clock = clock;
        ball.AddComponent<Driver>().Velocity = new Vector3(5f, 0f, 0f);

        RunSeconds(1.5f);

        var log = ballLog.Log;
        Assert.StartsWith("TE Artefact/Coin@", log[0]);
        Assert.StartsWith("TX Artefact/Coin@", log[^1]);
        // What lies between the first and last entry must be stays. A second enter or an early
        // exit in the middle would fail here.
        Assert.All(log.Skip(1).SkipLast(1), e => Assert.StartsWith("TS Artefact/Coin@", e));
        // Overlapping while the centres are less than 1 apart: 2 units at 5 units/s = 20 steps.
        Assert.InRange(log.Count - 2, 18, 21);
        // One event per step, on consecutive steps.
        var steps = log.Select(e => int.Parse(e[(e.IndexOf('@') + 1)..])).ToList();
        // Compares with an unbroken run of step numbers, so a skipped step or two events in one
        // step would show.
        Assert.Equal(Enumerable.Range(steps[0], steps.Count), steps);
        // Once the names are swapped the coin's log must equal the ball's, entry by entry.
        Assert.Equal(log.Select(e => e.Replace("Artefact/Coin", "Player/Player")), coinLog.Log);
        // The ball was never stopped by the trigger.
        Assert.True(ball.Transform.Position.X > 3f);
    }

    [Fact]
    public void SolidContactReportsEnterStayExitWithTheOthersTagAndName()
    {
        var wall = Box("Lock1", new Vector3(2.5f, 0.5f, 0f), Vector3.One, tag: "Lock");
        var wallLog = wall.AddComponent<Recorder>();
        var ball = Ball(Vector3.Zero);
        var ballLog = ball.AddComponent<Recorder>();
        var driver = ball.AddComponent<Driver>();
        // The wall's face is at x = 2, so the ball touches it at 1.5 after 0.3 s and presses on
        // for the rest of the second. Reversing the driver then ends the contact.
        driver.Velocity = new Vector3(5f, 0f, 0f);
        RunSeconds(1f);
        driver.Velocity = new Vector3(-5f, 0f, 0f);
        RunSeconds(0.5f);

        var kinds = ballLog.Log.Distinct().ToList();
        // Kinds come out in order of first appearance, so this checks enter before stay before
        // exit. The single enter and exit below show that the contact does not flicker while the
        // ball pushes.
        Assert.Equal(new[] { "CE Lock/Lock1", "CS Lock/Lock1", "CX Lock/Lock1" }, kinds);
        Assert.Single(ballLog.Log, "CE Lock/Lock1");
        Assert.Single(ballLog.Log, "CX Lock/Lock1");
        Assert.True(ballLog.Log.Count(e => e == "CS Lock/Lock1") >= 10);
        Assert.Equal(ballLog.Log.Select(e => e.Replace("Lock/Lock1", "Player/Player")), wallLog.Log);
    }

    /// <summary>
    /// An overlap can end without any movement, when one side is destroyed, deactivated or loses
    /// its collider. The side that stays must then get exactly one exit, still carrying the other's
    /// tag and name.
    /// </summary>
    [Theory]
    [InlineData("coin", "destroy")]
    [InlineData("coin", "destroyImmediate")]
    [InlineData("coin", "deactivate")]
    [InlineData("coin", "deactivateParent")]
    [InlineData("coin", "disableCollider")]
    [InlineData("ball", "destroy")]
    [InlineData("ball", "deactivate")]
    [InlineData("ball", "disableCollider")]
    public void LeavingThePhysicsWhileOverlappingSendsExit(string side, string how)
    {
        // Needed for the case that deactivates the parent: the coin goes inactive without being
        // touched itself.
        var holder = _world.CreateObject("Holder");
        var coin = Box("Coin", new Vector3(0f, 0.5f, 0f), Vector3.One, tag: "Artefact", trigger: true);
        coin.Transform.SetParent(holder.Transform);
        var coinLog = coin.AddComponent<Recorder>();
        var ball = Ball(new Vector3(0.2f, 0.5f, 0f));
        var ballLog = ball.AddComponent<Recorder>();
        Run(3);
        Assert.Equal("TE Artefact/Coin", ballLog.Log[0]);

        var leaving = side == "coin" ? coin : ball;
        switch (how)
        {
            case "destroy": _world.Destroy(leaving); break;
            case "destroyImmediate": _world.DestroyImmediate(leaving); break;
            case "deactivate": leaving.SetActive(false); break;
            case "deactivateParent": holder.SetActive(false); break;
            default: leaving.GetComponent<Collider>()!.Enabled = false; break;
        }
        // More frames than the exit needs, so a repeated exit or a stay after it would show up in
        // the log.
        Run(3);

        // The log of the side that remains, which sees the leaving one under the name in other.
        // The second log belongs to the side that left.
        var stayer = side == "coin" ? ballLog : coinLog;
        var left = side == "coin" ? coinLog : ballLog;
        string other = side == "coin" ? "Artefact/Coin" : "Player/Player";
        Assert.Equal("TX " + other, stayer.Log[^1]);
        Assert.Single(stayer.Log, "TX " + other);
        // A side that left with its object hears nothing more; one that only switched its collider off is told too.
        if (how == "disableCollider") Assert.Single(left.Log, e => e.StartsWith("TX", StringComparison.Ordinal));
        else Assert.DoesNotContain(left.Log, e => e.StartsWith("TX", StringComparison.Ordinal));
    }

    [Fact]
    public void ColliderSwitchedOffInsideEnterExitsOnceAndEntersAgainWhenSwitchedOn()
    {
        var coin = Box("Coin", new Vector3(0f, 0.5f, 0f), Vector3.One, tag: "Artefact", trigger: true);
        var ball = Ball(new Vector3(-2f, 0.5f, 0f));
        var log = ball.AddComponent<Recorder>();
        var picker = ball.AddComponent<Picker>();
        ball.AddComponent<Driver>().Velocity = new Vector3(2f, 0f, 0f);
        // The overlap begins at x = -1, after about half a second, and the ball is near x = 0 at
        // the end. It is still inside the coin, so the exit comes from the collider going off, not
        // from the ball moving on.
        RunSeconds(1f);

        Assert.Equal(new[] { "TE Artefact/Coin", "TX Artefact/Coin" }, log.Log);
        Assert.Equal(1, picker.Picked);
        // The ball still overlaps, so switching the collider back on has to count as a new enter.
        // The picker ignores it, having already picked once.
        coin.GetComponent<Collider>()!.Enabled = true;
        Run(2);
        Assert.Equal("TE Artefact/Coin", log.Log[2]);
    }

    /// <summary>Collects a pickup the way the collision handler does: its collider goes off at once.</summary>
    private sealed class Picker : Behaviour
    {
        public int Picked;
        /// <summary>
        /// Disables the collider while the event is being delivered, which the physics has to
        /// tolerate in the middle of its dispatch.
        /// </summary>
        protected internal override void OnTriggerEnter(Collider other)
        {
            if (Picked > 0) return;
            Picked++;
            other.Enabled = false;
        }
    }

    [Fact]
    public void ColliderOnAChildReportsToTheChildAndToTheBodysObject()
    {
        // The body's object has no collider of its own. The sphere on the child is the body's
        // whole shape, and both objects must hear of its contacts.
        var ball = _world.CreateObject("Player", Vector3.Zero);
        ball.AddComponent<Rigidbody>();
        var mesh = ball.CreateChild("Mesh", new Vector3(1f, 0f, 0f));
        mesh.AddComponent<SphereCollider>().radius = 0.25f;
        var ballLog = ball.AddComponent<Recorder>();
        var meshLog = mesh.AddComponent<Recorder>();
        Box("Energy1", new Vector3(1f, 0f, 0f), new Vector3(0.2f, 1f, 0.2f), tag: "Energy", trigger: true);
        // Sits at the body's origin, a full unit from the sphere. It would report only if the
        // child's offset were lost.
        Box("Far", new Vector3(0f, 0f, 0f), new Vector3(0.2f, 1f, 0.2f), tag: "Energy", trigger: true);

        // The first frame is long enough for one step of 0.02 s, so the logs hold an enter and no
        // stay yet.
        Run(1);

        Assert.Equal(new[] { "TE Energy/Energy1" }, ballLog.Log);
        Assert.Equal(new[] { "TE Energy/Energy1" }, meshLog.Log);
        // The collider finds the body on its parent, which is also how its events reach the parent
        // object.
        Assert.Same(ball.GetComponent<Rigidbody>(), mesh.GetComponent<Collider>()!.attachedRigidbody);
    }

    private class TriggerCounter : Behaviour
    {
        public int Enters;
        protected internal override void OnTriggerEnter(Collider other) => Enters++;
    }

    /// <summary>
    /// Declares no handler itself, so finding handlers by looking only at a component's own type
    /// would miss it.
    /// </summary>
    private sealed class InheritedTriggerCounter : TriggerCounter { }

    [Fact]
    public void EventsReachHandlersInheritedFromABaseClass()
    {
        // Components that handle no events are passed over; one whose handler comes from its base is not.
        var coin = Box("Coin", Vector3.Zero, Vector3.One, "Artefact", trigger: true);
        var onCoin = coin.AddComponent<InheritedTriggerCounter>();
        var ball = Ball(Vector3.Zero);
        var onBall = ball.AddComponent<InheritedTriggerCounter>();
        Run(3);
        // Three frames of continuous overlap still give one enter on each side.
        Assert.Equal(1, onCoin.Enters);
        Assert.Equal(1, onBall.Enters);
    }

    [Fact]
    public void EventsNeedABodyAndComeInCreationOrder()
    {
        // Two statics overlapping say nothing.
        var a = Box("StaticA", Vector3.Zero, Vector3.One, trigger: true);
        var aLog = a.AddComponent<Recorder>();
        Box("StaticB", new Vector3(0.3f, 0f, 0f), Vector3.One);
        // Three triggers made in this order, all on the ball from the first step.
        Box("Zeta", new Vector3(10f, 0f, 0f), Vector3.One, tag: "Artefact", trigger: true);
        Box("Alpha", new Vector3(10.2f, 0f, 0f), Vector3.One, tag: "Key", trigger: true);
        Box("Mid", new Vector3(9.8f, 0f, 0f), Vector3.One, tag: "Energy", trigger: true);
        var ball = Ball(new Vector3(10f, 0f, 0f));
        var log = ball.AddComponent<Recorder>();

        Run(1);

        Assert.Empty(aLog.Log);
        Assert.Equal(new[] { "TE Artefact/Zeta", "TE Key/Alpha", "TE Energy/Mid" }, log.Log);
    }

    /// <summary>Flies a trigger along x by its transform, as a pistol flies its bullet.</summary>
    private sealed class Flyer : Behaviour
    {
        /// <summary>
        /// In units a second. Movement happens in Update, once a frame: at 8 that is about 0.27
        /// units, and the wrap from 4 back to -4 makes one pass last about a second.
        /// </summary>
        public float Speed;
        protected internal override void Update()
        {
            var p = Transform.LocalPosition;
            p.X += Speed * Time.deltaTime;
            if (p.X > 4f) p.X = -4f;
            Transform.LocalPosition = p;
        }
    }

    [Fact]
    public void TriggerMovedByItsTransformHitsABallAtRestOnEveryPass()
    {
        var pistol = _world.CreateObject("Pistol", new Vector3(0f, 0f, 3f));
        // The offset of -3 cancels the pistol's z, so the bullet flies along the world's x axis,
        // straight through the ball.
        var bullet = pistol.CreateChild("Bullet", new Vector3(-4f, 0f, -3f));
        bullet.Tag = "Laser";
        bullet.AddComponent<SphereCollider>().isTrigger = true;
        bullet.AddComponent<Flyer>().Speed = 8f;
        var ball = Ball(Vector3.Zero);
        // The ball has no driver and rests throughout, so a body at rest must still be tested
        // against triggers that move.
        var log = ball.AddComponent<Recorder>();

        RunSeconds(2.2f); // two full passes; the third has not reached the ball

        Assert.Equal(2, log.Log.Count(e => e == "TE Laser/Bullet"));
        Assert.Equal(2, log.Log.Count(e => e == "TX Laser/Bullet"));
        Assert.Equal(Vector3.Zero, ball.Transform.Position); // a trigger does not push

        // Shrunk to nothing, the bullet overlaps nothing.
        bullet.GetComponent<Flyer>()!.Enabled = false;
        bullet.Transform.LocalScale = Vector3.Zero;
        // Put on the ball's centre, where any size above zero would overlap. An exit from the
        // earlier flight may still arrive, which is why only enters are ruled out.
        bullet.Transform.Position = Vector3.Zero;
        log.Log.Clear();
        Run(3);
        Assert.DoesNotContain(log.Log, e => e.StartsWith("TE", StringComparison.Ordinal));
    }

    [Fact]
    public void ChangingShapeFieldsAtRunTimeTakesEffect()
    {
        var coin = _world.CreateObject("Coin", new Vector3(3f, 0f, 0f));
        coin.Tag = "Artefact";
        var sphere = coin.AddComponent<SphereCollider>();
        sphere.isTrigger = true;
        sphere.radius = 0.2f;
        var ball = Ball(new Vector3(6f, 0f, 0f));
        var log = ball.AddComponent<Recorder>();
        Run(2);
        // The centres are 3 apart and the radii add up to 0.7. With the radius changed to 2.6 the
        // sum is 3.1, a slight overlap, though neither object has moved.
        Assert.Empty(log.Log);

        sphere.radius = 2.6f;
        _world.Physics.Step(0.02f);
        Assert.Equal(new[] { "TE Artefact/Coin" }, log.Log);
        sphere.isTrigger = false; // now solid: the trigger pair ends and a contact begins
        _world.Physics.Step(0.02f);
        // The change from trigger to solid takes one step, and the old pair's exit comes before
        // the new contact's enter.
        Assert.Equal(new[] { "TE Artefact/Coin", "TX Artefact/Coin", "CE Artefact/Coin" }, log.Log);
    }

    /// <summary>
    /// The beam covers z = 0 to 6 and the ball's radius is 0.5. At 6.4 the ball reaches back to 5.9
    /// and touches; at 6.6 it reaches 6.1 and misses. The sideways rows do the same for the beam's
    /// thin width.
    /// </summary>
    [Theory]
    [InlineData("capsule", 0f, 4.5f, true)]
    [InlineData("capsule", 1f, 4.5f, false)]
    [InlineData("capsule", 0f, 6.4f, true)]
    [InlineData("capsule", 0f, 6.6f, false)]
    [InlineData("capsule", 0f, -0.6f, false)]
    [InlineData("box", 0f, 4.5f, true)]
    [InlineData("box", 0.6f, 2f, false)]
    [InlineData("box", 0f, 6.4f, true)]
    [InlineData("box", 0f, 6.6f, false)]
    public void LaidDownBeamCoversTheFloorAlongItsLength(string kind, float ballX, float ballZ, bool touches)
    {
        // A beam as the lasers make it: a child turned 90° about x, its local y scaled to the length (6 units along +z).
        var emitter = _world.CreateObject("Emitter", new Vector3(0f, 0.5f, 0f));
        var beam = emitter.CreateChild("Beam", new Vector3(0f, 0f, 3f));
        beam.Tag = "Laser";
        beam.Transform.LocalEulerAngles = new Vector3(90f, 0f, 0f);
        // The two shapes differ in unscaled length: 2 for the capsule and 1 for the box. Scales of
        // 3 and 6 therefore both give 6 units.
        beam.Transform.LocalScale = new Vector3(0.1f, kind == "capsule" ? 3f : 6f, 0.1f);
        Collider collider = kind == "capsule" ? beam.AddComponent<CapsuleCollider>() : beam.AddComponent<BoxCollider>();
        collider.isTrigger = true;
        // A ray that counts triggers meets the beam where it starts.
        Assert.True(_world.Physics.Raycast(new Vector3(0f, 0.5f, -2f), Vector3.UnitZ, 20f, out var hit, hitTriggers: true));
        Assert.Same(beam, hit.gameObject);
        // From z = -2 to the beam's start at z = 0. The ray runs before any frame, so the shape is
        // right without a physics step.
        Assert.Equal(2f, hit.distance, 2);

        var ball = Ball(new Vector3(ballX, 0.5f, ballZ));
        var log = ball.AddComponent<Recorder>();
        Run(1);

        Assert.Equal(touches, log.Log.Contains("TE Laser/Beam"));
    }

    [Fact]
    public void BadColliderSettingsAreReportedAndTheColliderStaysOut()
    {
        // Errors are now counted instead of thrown, so the run can go on and show that the good
        // wall still works.
        _world.ThrowOnError = false;
        var capsule = _world.CreateObject("Odd").AddComponent<CapsuleCollider>();
        capsule.direction = 3;
        var box = _world.CreateObject("Nan", new Vector3(0f, 0f, 2f)).AddComponent<BoxCollider>();
        box.size = new Vector3(float.NaN, 1f, 1f);
        var good = Box("Wall", new Vector3(0f, 0f, 5f), Vector3.One);

        Run(2);

        // One error for each bad collider although two frames ran: the same fault is not reported
        // again at every step.
        Assert.Equal(2, _world.ErrorCount);
        Assert.True(_world.Physics.Raycast(new Vector3(0f, 0f, -3f), Vector3.UnitZ, 50f, out var hit));
        // The ray passes through the places of both bad colliders, at z = 0 and z = 2, before it
        // reaches the wall. Had either been let in, it could have been hit first.
        Assert.Same(good, hit.gameObject);
    }

    [Fact]
    public void SceneSwitchDropsTheOldSceneQuietly()
    {
        _world.Scenes.Register(0, "first", w =>
        {
            Box("Coin", Vector3.Zero, Vector3.One, tag: "Artefact", trigger: true);
            for (int i = 0; i < 20; i++) Box("Old" + i, new Vector3(i, 0f, 5f), Vector3.One);
        });
        _world.Scenes.Register(1, "second", w => Box("New", new Vector3(0f, 0f, 3f), Vector3.One));
        _world.Scenes.LoadScene(0);
        var ball = Ball(Vector3.Zero);
        // Carries the ball over the switch. It was overlapping the coin, which makes it the one
        // object that could be told about the old scene going away.
        _world.DontDestroyOnLoad(ball);
        var log = ball.AddComponent<Recorder>();
        Run(2);
        Assert.Equal("TE Artefact/Coin", log.Log[0]);

        _world.Scenes.LoadScene(1);
        log.Log.Clear();
        Run(2);

        // No exit arrives for the coin, unlike when it is destroyed or deactivated by itself.
        Assert.Empty(log.Log);
        // The ball and the new wall. The coin and the twenty old walls must have left the physics
        // as well as the scene.
        Assert.Equal(2, _world.Physics.ColliderCount);
        // Starts at the ball's centre, so the ball itself is passed over and the new wall at z = 3
        // is the nearest hit.
        Assert.True(_world.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 50f, out var hit));
        Assert.Equal("New", hit.gameObject.Name);
    }

    // ---- ray casts --------------------------------------------------------------------------------

    public static TheoryData<Vector3, Vector3> RayDirections => new()
    {
        { new Vector3(0f, 0f, 1f), new Vector3(0f, 0f, -1f) },
        { new Vector3(-1f, 0f, 0f), new Vector3(1f, 0f, 0f) },
        { new Vector3(0f, 0f, -1f), new Vector3(0f, 0f, 1f) },
        { new Vector3(1f, 5f, 0f), new Vector3(-1f, 0f, 0f) }, // the height of the direction is ignored
    };

    [Theory]
    [MemberData(nameof(RayDirections))]
    public void RayHitsTheNearestWallAtItsFace(Vector3 direction, Vector3 expectedNormal)
    {
        var origin = new Vector3(2f, 1.5f, -1f);
        // The direction on the floor plane, by which the walls are laid out and the distances
        // measured. For (1, 5, 0) it is (1, 0, 0), so the expected distance is 2.5 in that case
        // too.
        var flat = Vector3.Normalize(new Vector3(direction.X, 0f, direction.Z));
        // A wall piece of thickness 1 whose centre is 3 units away, another 3 units behind it.
        var near = Box("Near", origin + flat * 3f, Vector3.One);
        Box("Far", origin + flat * 6f, Vector3.One);
        // The same 3 units away but at a right angle to the ray, so a direction with its axes
        // mixed up would hit this box instead.
        Box("Aside", origin + new Vector3(flat.Z, 0f, -flat.X) * 3f, Vector3.One);

        Assert.True(_world.Physics.Raycast(origin, direction, 100f, out var hit));
        Assert.Same(near, hit.gameObject);
        Assert.Same(near.GetComponent<Collider>(), hit.collider);
        Assert.Equal(2.5f, hit.distance, 3);
        // The hit point keeps the height of the ray's origin, even where the direction points
        // steeply upwards.
        Assert.Equal(origin.Y, hit.point.Y);
        Assert.True(Vector3.Distance(origin + flat * 2.5f, hit.point) < 1e-3f);
        Assert.True(Vector3.Distance(expectedNormal, hit.normal) < 1e-3f);

        // Unlimited length measures the same; too short a ray misses.
        Assert.True(PhysicsQuery.Raycast(origin, direction, out var far));
        Assert.Equal(2.5f, far.distance, 3);
        // The face is 2.5 away, so a ray of 2.4 ends just short of it.
        Assert.False(_world.Physics.Raycast(origin, direction, 2.4f, out _));
    }

    [Fact]
    public void RayIgnoresTriggersUnlessAskedAndSkipsTheColliderItStartsIn()
    {
        // Both rays start inside the beam and the emitter, and both must pass over them. The first
        // also ignores the coin and finds the wall; the second counts triggers and finds the coin
        // at 1.5 - 0.25 = 1.25.
        var origin = Vector3.Zero;
        var wall = Box("Wall", new Vector3(0f, 0f, 3f), Vector3.One);
        var coin = Box("Coin", new Vector3(0f, 0f, 1.5f), new Vector3(0.5f, 1f, 0.5f), tag: "Artefact", trigger: true);
        Box("Beam", new Vector3(0f, 0f, 0.9f), new Vector3(0.2f, 1f, 2f), tag: "Laser", trigger: true); // around the origin
        Box("Emitter", Vector3.Zero, new Vector3(0.6f, 1f, 0.6f)); // solid, around the origin

        Assert.True(_world.Physics.Raycast(origin, Vector3.UnitZ, 50f, out var solid));
        Assert.Same(wall, solid.gameObject);
        Assert.True(_world.Physics.Raycast(origin, Vector3.UnitZ, 50f, out var any, hitTriggers: true));
        Assert.Same(coin, any.gameObject);
        Assert.Equal(1.25f, any.distance, 3);
    }

    [Fact]
    public void RaySeesBodiesAndObjectsMadeThisFrameButNotSwitchedOffOnes()
    {
        var wall = Box("Wall", new Vector3(0f, 0f, 5f), Vector3.One);
        // No step has run yet: an emitter measuring in its start still finds the wall.
        Assert.True(_world.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 50f, out var hit));
        Assert.Same(wall, hit.gameObject);

        var ball = Ball(new Vector3(0f, 0f, 2f));
        Run(1);
        Assert.True(_world.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 50f, out hit));
        Assert.Same(ball, hit.gameObject);
        // The centre at z = 2 less the radius. After 50 steps at 1 unit a second the ball is at 3,
        // so the later ray must measure 2.5: rays follow moving bodies.
        Assert.Equal(1.5f, hit.distance, 3);
        ball.GetComponent<Rigidbody>()!.velocity = new Vector3(0f, 0f, 1f);
        for (int i = 0; i < 50; i++) _world.Physics.Step(0.02f);
        Assert.True(_world.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 50f, out hit));
        Assert.Equal(2.5f, hit.distance, 2);

        // Two ways of leaving the physics, a deactivated object and a disabled collider. Rays have
        // to respect both at once, with no step in between.
        ball.SetActive(false);
        wall.GetComponent<Collider>()!.Enabled = false;
        Assert.False(_world.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 50f, out _));
        // A direction of zero length is answered with false instead of an exception.
        Assert.False(_world.Physics.Raycast(Vector3.Zero, Vector3.Zero, 50f, out _));
    }

    [Fact]
    public void ManyWallsAreTrackedAndReleased()
    {
        // A grid of pieces with free lanes between the rows and columns.
        for (int i = 0; i < 500; i++) Box("W" + i, new Vector3(i % 25 * 2f, 0f, i / 25 * 2f), Vector3.One);
        // In the lane from x = 0.5 to 1.5, a radius of 0.3 leaves 0.2 free on either side. The
        // empty log shows that walls close by are not mistaken for contacts.
        var ball = Ball(new Vector3(1f, 0f, 1f), radius: 0.3f);
        ball.AddComponent<Driver>().Velocity = new Vector3(0f, 0f, 3f);
        var log = ball.AddComponent<Recorder>();
        RunSeconds(1f);
        Assert.Equal(501, _world.Physics.ColliderCount);
        Assert.InRange(ball.Transform.Position.Z, 3.8f, 4.05f); // down its lane, touching nothing
        Assert.Empty(log.Log);

        // Loops over a copy, because destroying an object changes the world's list. The counts
        // must be zero straight away, without another step.
        foreach (var go in _world.Objects.ToArray()) _world.DestroyImmediate(go);
        Assert.Equal(0, _world.Physics.ColliderCount);
        Assert.Equal(0, _world.Physics.RigidbodyCount);
    }
}
