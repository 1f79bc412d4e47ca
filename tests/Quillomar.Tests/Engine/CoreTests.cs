/*
 * Exercises the engine's World without a window: component callbacks, scenes, object lookup,
 * coroutines, random numbers, per-world values, clocks and logging. The world tests build objects,
 * drive frames through RunFrame or a HeadlessHost, and compare what small Behaviours recorded with
 * an exact list. Recorder notes which callbacks ran and Seq the frame of each step, so a change in
 * order or timing shows up as a different list. GameRandom and WorldValue act on the current
 * world, and constructing a World makes it current, so tests with several worlds depend on the
 * order of construction, MakeCurrent and Shutdown.
 */
using System.Collections;
using System.Numerics;
using Quillomar.Engine.Core;
using Quillomar.Engine.Hosts;
using Quillomar.Engine.Timing;

namespace Quillomar.Tests.Engine;

public sealed class CoreTests
{
    /// <summary>
    /// Each callback appends one word, prefixed with Id as it stands at that moment, so Id must be
    /// set before Awake runs for the "awake" entry to carry it.
    /// </summary>
    private sealed class Recorder : Behaviour
    {
        public readonly List<string> Calls = new();
        public string Id = "";
        protected internal override void Awake() => Calls.Add(Id + "awake");
        protected internal override void OnEnable() => Calls.Add(Id + "enable");
        protected internal override void Start() => Calls.Add(Id + "start");
        protected internal override void Update() => Calls.Add(Id + "update");
        protected internal override void FixedUpdate() => Calls.Add(Id + "fixed");
        protected internal override void LateUpdate() => Calls.Add(Id + "late");
        protected internal override void OnDisable() => Calls.Add(Id + "disable");
        protected internal override void OnDestroy() => Calls.Add(Id + "destroy");
    }

    /// <summary>
    /// AddComponent runs Awake and OnEnable before it returns. Start is held back until the first
    /// frame, where it comes ahead of the physics step and both updates.
    /// </summary>
    [Fact]
    public void LifeCycleRunsInOrderAndStartWaitsForTheNextFrame()
    {
        var world = new World { ThrowOnError = true };
        var go = world.CreateObject("a");
        var r = go.AddComponent<Recorder>();
        Assert.Equal(new[] { "awake", "enable" }, r.Calls);
        // 0.02 s is one whole physics step, hence exactly one "fixed" entry between "start" and
        // "update".
        world.RunFrame(0.02f);
        Assert.Equal(new[] { "awake", "enable", "start", "fixed", "update", "late" }, r.Calls);
        r.Calls.Clear();
        // Disabling brings one OnDisable, and the frame that follows adds no fixed, update or late
        // entry.
        r.Enabled = false;
        world.RunFrame(0.02f);
        Assert.Equal(new[] { "disable" }, r.Calls);
        r.Calls.Clear();
        // The component is already disabled, so destroying its object adds "destroy" without a
        // second "disable".
        world.DestroyImmediate(go);
        Assert.Equal(new[] { "destroy" }, r.Calls);
    }

    [Fact]
    public void PhysicsStepsFollowTheFrameTimeAtFiftyHertz()
    {
        var world = new World();
        var r = world.CreateObject("a").AddComponent<Recorder>();
        world.RunFrame(0f); // start
        r.Calls.Clear();
        world.RunFrame(1f / 30f); // 0.033 s: one step, 0.013 carried
        world.RunFrame(1f / 30f); // 0.046 s: two steps
        // The two frames add up to 0.0667 s, which holds three steps of 0.02 s; the remaining
        // 0.0067 s waits in the backlog. Updates follow frames instead, so there are two.
        Assert.Equal(3, r.Calls.Count(c => c == "fixed"));
        Assert.Equal(2, r.Calls.Count(c => c == "update"));
    }

    [Fact]
    public void AFrameLongerThanEightStepsRunsEightAndDropsTheRestOfItsBacklog()
    {
        var world = new World();
        var r = world.CreateObject("a").AddComponent<Recorder>();
        world.RunFrame(0f); // start
        r.Calls.Clear();
        // Clears the record before running the frame, so the count covers that frame alone.
        int Steps(float dt)
        {
            r.Calls.Clear();
            world.RunFrame(dt);
            return r.Calls.Count(c => c == "fixed");
        }
        Assert.Equal(8, Steps(0.25f)); // 12.5 steps' worth
        // Eight steps use 0.16 s and the other 0.09 s is discarded. Had it been kept, the next
        // 0.02 s frame would have 0.11 s to work off and would run five steps instead of one.
        Assert.Equal(0f, world.PhysicsBacklog);
        Assert.Equal(1, Steps(0.02f)); // a short frame after the long one steps once, not eight more
        Assert.Equal(1, Steps(0.02f));
    }

    /// <summary>
    /// The frame time is held between 0 and 0.25 s before FrameStarting is raised, so subscribers
    /// and the clock get the same number: 1.3 becomes 0.25, 0.1 passes unchanged and -1 becomes 0.
    /// </summary>
    [Theory]
    [InlineData(1.3f, 0.25f)]   // a stalled window: what a recorder keeps must be what ran, or the file reads as out of range
    [InlineData(0.1f, 0.1f)]
    [InlineData(-1f, 0f)]
    public void AFrameRunsAndIsAnnouncedAsAtMostAQuarterOfASecond(float handedIn, float ran)
    {
        var world = new World();
        // NaN equals none of the expected values, so the test fails if the event is not raised.
        // Starting from 0 would let the -1 case pass without any announcement.
        float announced = float.NaN;
        world.FrameStarting += dt => announced = dt;
        world.RunFrame(handedIn);
        Assert.Equal(ran, announced);
        Assert.Equal(ran, world.Clock.UnscaledDeltaTime);
    }

    private sealed class Pointer : Behaviour
    {
        /// <summary>
        /// Must be set by the time the scene's builder has finished. AddComponent returns before
        /// the builder can assign it, so the check can only come after the whole build.
        /// </summary>
        [Wire] public GameObject? target;
        public GameObject? optional = null; // a scene may go without it
    }

    [Fact]
    public void ASceneBuiltWithAWireMissingFailsAsItIsBuiltNamingTheComponentItsPlaceAndTheField()
    {
        var world = new World { ThrowOnError = true };
        world.Scenes.Register(0, "wired", w => w.CreateObject("Arrow").AddComponent<Pointer>().target = w.CreateObject("Target"));
        world.Scenes.Register(1, "unwired", w =>
        {
            var holder = w.CreateObject("Holder");
            var arrow = w.CreateObject("Arrow");
            // Parenting gives the arrow the path 'Holder/Arrow', which the error message has to
            // spell out.
            arrow.Transform.SetParent(holder.Transform);
            arrow.AddComponent<Pointer>();
        });
        world.Scenes.LoadScene(0);
        // The null "optional" field is not reported, because it does not carry the Wire attribute.
        Assert.Empty(Wires.Missing(world));
        var e = Assert.Throws<InvalidOperationException>(() => world.Scenes.LoadScene(1));
        Assert.Contains("Pointer on 'Holder/Arrow': target is not wired", e.Message);
        world.Shutdown();
    }

    /// <summary>
    /// Inside a batch AddComponent does not wake the component; EndBatch does. That gap lets a
    /// caller fill in fields which Awake reads: Id is set to "A" in between, so even the first
    /// entry reads "Aawake".
    /// </summary>
    [Fact]
    public void BatchedCreationWakesAfterWiring()
    {
        var world = new World();
        world.BeginBatch();
        var a = world.CreateObject("a").AddComponent<Recorder>();
        a.Id = "A";
        Assert.Empty(a.Calls);
        world.EndBatch();
        Assert.Equal(new[] { "Aawake", "Aenable" }, a.Calls);
    }

    /// <summary>
    /// Switching off a parent reaches the child's components through ActiveInHierarchy, although
    /// the child itself was never switched off.
    /// </summary>
    [Fact]
    public void DeactivatingAParentDisablesChildrenAndTheirSequences()
    {
        var world = new World();
        var parent = world.CreateObject("p");
        var child = parent.CreateChild("c");
        var r = child.AddComponent<Recorder>();
        int ticks = 0;
        // StartCoroutine runs the sequence up to its first yield before returning, so ticks is
        // already 1 here.
        r.StartCoroutine(Forever(() => ticks++));
        parent.SetActive(false);
        Assert.False(child.ActiveInHierarchy);
        Assert.Contains("disable", r.Calls);
        world.RunFrame(0.1f);
        Assert.Equal(1, ticks); // only the synchronous first step ran
        parent.SetActive(true);
        Assert.Equal("enable", r.Calls[^1]);
    }

    /// <summary>
    /// Calls the action once per frame without end. The yield hands control back after each call;
    /// without it the first step would never return.
    /// </summary>
    private static IEnumerator Forever(Action a)
    {
        while (true) { a(); yield return null; }
    }

    [Fact]
    public void FindsByNamePathAndTagAmongActiveObjects()
    {
        var world = new World();
        var le = world.CreateObject("LevelEngine");
        var start = le.CreateChild("Start");
        le.CreateChild("End").Tag = "finish";
        // Shares the "finish" tag with End but is inactive, so the single match below shows that
        // tag lookup, like Find, passes over inactive objects.
        var hidden = world.CreateObject("Hidden");
        hidden.Tag = "finish";
        hidden.SetActive(false);

        // A name with slashes is followed from parent to child, while a bare name also matches an
        // object below the root.
        Assert.Same(start, world.Find("LevelEngine/Start"));
        Assert.Same(start, world.Find("Start"));
        Assert.Null(world.Find("LevelEngine/Nope"));
        Assert.Null(world.Find("Hidden"));
        Assert.Single(world.FindGameObjectsWithTag("finish"));
        Assert.Equal("End", world.FindWithTag("finish")!.Name);
    }

    /// <summary>
    /// The second value says what Find("Player") should give after the change: the original player,
    /// the object created earlier, or nothing.
    /// </summary>
    [Theory]
    [InlineData("renamed", "none")]
    [InlineData("switched off", "none")]
    [InlineData("its parent switched off", "none")]
    [InlineData("moved under another parent", "player")]
    [InlineData("removed", "none")]
    [InlineData("an earlier object renamed to its name", "early")]
    [InlineData("an earlier object of its name switched on", "early")]
    public void FindingAfterTheObjectsChangeSeesTheChange(string change, string foundAfter)
    {
        // Answers are remembered while nothing changes; every kind of change must renew them.
        var world = new World();
        // The early object is created first, so it wins the name once it qualifies. Until then
        // something must keep it from matching: either another name, or the right name on an
        // inactive object. Both leave the first lookups to find the player under LevelEngine.
        bool renaming = change == "an earlier object renamed to its name";
        var early = world.CreateObject(renaming ? "Early" : "Player");
        if (!renaming) early.SetActive(false);
        var other = world.CreateObject("Other");
        var level = world.CreateObject("LevelEngine");
        var player = level.CreateChild("Player");
        // These lookups come before the change so that there are remembered answers to go stale,
        // including the null for "Other/Player", which the move must turn into a hit.
        Assert.Same(player, world.Find("Player"));
        Assert.Same(player, world.Find("LevelEngine/Player"));
        Assert.Null(world.Find("Other/Player"));

        switch (change)
        {
            case "renamed": player.Name = "Ball"; break;
            case "switched off": player.SetActive(false); break;
            case "its parent switched off": level.SetActive(false); break;
            case "moved under another parent": player.Transform.SetParent(other.Transform); break;
            case "removed": world.DestroyImmediate(player); break;
            case "an earlier object renamed to its name": early.Name = "Player"; break;
            default: early.SetActive(true); break;
        }

        Assert.Same(foundAfter switch { "player" => player, "early" => early, _ => null }, world.Find("Player"));
        Assert.Same(change == "moved under another parent" ? player : null, world.Find("Other/Player"));
        // A full path still picks out the player when an earlier object has taken the bare name.
        // After the move the old path finds nothing, just as it does after a rename, removal or
        // switching off.
        Assert.Same(foundAfter == "early" ? player : null, world.Find("LevelEngine/Player"));
    }

    [Fact]
    public void TemplatesInstantiateAtAPoseAndDestroyCanWait()
    {
        var world = new World();
        var coin = new Template("Coin", go => go.AddComponent<Recorder>(), tag: "Artefact");
        var a = world.Instantiate(coin, new Vector3(3, 0, 7), MathX.FromEuler(0, 90, 0));
        Assert.Equal("Artefact", a.Tag);
        Assert.Equal(new Vector3(3, 0, 7), a.Transform.Position);
        Assert.Equal(90f, a.Transform.EulerAngles.Y, 3);

        // The delay runs on frame time. At 1/30 s a frame, ten frames make 0.33 s and the object
        // is still there; twenty make 0.67 s, past the 0.5 s limit.
        world.Destroy(a, 0.5f);
        var host = new HeadlessHost(world);
        host.Run(10);
        Assert.False(a.IsDestroyed);
        host.Run(10);
        Assert.True(a.IsDestroyed);
        Assert.Null(world.Find("Coin"));
    }

    /// <summary>
    /// A load removes what the previous scene left behind except objects marked with
    /// DontDestroyOnLoad, whose children stay with them.
    /// </summary>
    [Fact]
    public void SurvivorsOutliveSceneLoadsAndOthersGo()
    {
        var world = new World();
        int built = 0;
        world.Scenes.Register(0, "home", w => { built++; w.CreateObject("HomeThing"); });
        world.Scenes.Register(1, "level", w => w.CreateObject("LevelThing"));
        world.Scenes.LoadScene(0);
        var keeper = world.CreateObject("Keeper");
        keeper.CreateChild("Child");
        world.DontDestroyOnLoad(keeper);

        var op = world.Scenes.LoadSceneAsync(1);
        // With activation held back, the load stops at 0.9 and the old scene stays in place
        // however many frames pass. Once it is allowed, a single step finishes the load and swaps
        // the scenes.
        op.AllowSceneActivation = false;
        var host = new HeadlessHost(world);
        host.Run(10);
        Assert.Equal(0.9f, op.Progress, 3);
        Assert.False(op.IsDone);
        Assert.NotNull(world.Find("HomeThing"));
        op.AllowSceneActivation = true;
        host.Step();
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.Null(world.Find("HomeThing"));
        Assert.NotNull(world.Find("LevelThing"));
        Assert.NotNull(world.Find("Keeper/Child"));
        Assert.Equal(1, world.Scenes.ActiveSceneIndex);
        // The home builder ran only for the first load; moving to the other scene did not run it
        // again.
        Assert.Equal(1, built);
    }

    /// <summary>
    /// Log entries have the form id, pass number, "@", frame number: "f1@1" is the second pass of
    /// "f", run in frame 1.
    /// </summary>
    private sealed class Seq : Behaviour
    {
        public readonly List<string> Log = new();
        public IEnumerator Waits(string id, object wait, int count)
        {
            // The wait also follows the last entry, so the sequence ends one wait after it. Outer
            // depends on this: with a count of 1 it still waits the full 0.1 s.
            for (int i = 0; i < count; i++)
            {
                Log.Add($"{id}{i}@{Time.frameCount}");
                yield return wait;
            }
        }
        public IEnumerator Outer()
        {
            Log.Add("outer-in");
            // Yielding another enumerator runs it to its end before this one goes on.
            yield return Waits("n", new WaitForSeconds(0.1f), 1);
            Log.Add($"outer-out@{Time.frameCount}");
        }
    }

    [Fact]
    public void SequencesWaitFramesSecondsAndEndOfFrame()
    {
        var world = new World();
        var s = world.CreateObject("s").AddComponent<Seq>();
        var host = new HeadlessHost(world);
        // A null wait resumes in the next frame. The first pass runs inside StartCoroutine, before
        // any frame, hence "f0@0".
        s.StartCoroutine(s.Waits("f", null!, 3));
        host.Run(3);
        Assert.Equal(new[] { "f0@0", "f1@1", "f2@2" }, s.Log);

        s.Log.Clear();
        var order = new List<string>();
        s.StartCoroutine(s.Waits("e", WaitForEndOfFrame.Instance, 2));
        host.Run(2);
        Assert.Equal(new[] { "e0@3", "e1@4" }, s.Log); // first step now, then at the end of frame 4

        s.Log.Clear();
        s.StartCoroutine(s.Outer());
        host.RunSeconds(0.5f);
        Assert.Equal("outer-in", s.Log[0]);
        // The last entry is "outer-out" and the second is the nested "n0"; the number after "@" is
        // the frame, so the difference is the length of the nested wait in frames.
        var outFrame = int.Parse(s.Log[^1].Split('@')[1]);
        var startFrame = int.Parse(s.Log[1].Split('@')[1]);
        Assert.Equal(3, outFrame - startFrame); // 0.1 s at 1/30 s a frame
    }

    /// <summary>
    /// The stopped sequence keeps only the pass that ran inside StartCoroutine, while the other
    /// advances a pass each frame until StopAllCoroutines ends it too.
    /// </summary>
    [Fact]
    public void StoppingOneSequenceLeavesTheOthers()
    {
        var world = new World();
        var s = world.CreateObject("s").AddComponent<Seq>();
        var a = s.StartCoroutine(s.Waits("a", null!, 5));
        s.StartCoroutine(s.Waits("b", null!, 5));
        s.StopCoroutine(a);
        new HeadlessHost(world).Run(2);
        Assert.Equal(new[] { "a0@0", "b0@0", "b1@1", "b2@2" }, s.Log);
        s.StopAllCoroutines();
        new HeadlessHost(world).Run(2);
        Assert.Equal(4, s.Log.Count);
    }

    /// <summary>
    /// The one entry left is the pass that ran at the start; the three frames after the destruction
    /// add nothing.
    /// </summary>
    [Fact]
    public void DestroyingAnObjectStopsItsSequences()
    {
        var world = new World();
        var s = world.CreateObject("s").AddComponent<Seq>();
        s.StartCoroutine(s.Waits("a", null!, 5));
        world.DestroyImmediate(s.GameObject);
        new HeadlessHost(world).Run(3);
        Assert.Single(s.Log);
    }

    /// <summary>
    /// ThrowOnError is left unset, so the exception from Update is counted in ErrorCount instead of
    /// leaving RunFrame, and the other component still gets its update.
    /// </summary>
    [Fact]
    public void AFailingComponentIsLoggedAndTheFrameGoesOn()
    {
        var world = new World();
        world.CreateObject("bad").AddComponent<Thrower>();
        var ok = world.CreateObject("ok").AddComponent<Recorder>();
        world.RunFrame(0.02f);
        Assert.Contains("update", ok.Calls);
        Assert.Equal(1, world.ErrorCount);
    }

    private sealed class Thrower : Behaviour
    {
        protected internal override void Update() => throw new InvalidOperationException("boom");
    }
}

public sealed class MathAndRandomTests
{
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 0, 0)]
    [InlineData(0, 90, 0)]
    [InlineData(0, 270, 0)]
    [InlineData(10, 20, 30)]
    [InlineData(270, 45, 0)]
    [InlineData(45, 300, 120)]
    public void EulerRoundTrips(float x, float y, float z)
    {
        var e = MathX.ToEuler(MathX.FromEuler(x, y, z));
        var back = MathX.FromEuler(e);
        var q = MathX.FromEuler(x, y, z);
        // Different angle triples can describe one rotation, so rotations are compared instead of
        // angles. The absolute value is needed because q and -q are the same rotation; a dot
        // product above 0.9999 means they differ by less than about 1.6 degrees.
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.9999f, $"{e}");
    }

    [Fact]
    public void YawTurnsForwardTowardsPlusX()
    {
        var f = Vector3.Transform(Vector3.UnitZ, MathX.FromEuler(0, 90, 0));
        Assert.Equal(1f, f.X, 4);
        Assert.Equal(0f, f.Z, 4);
        // -90 about x stands a quad's up axis along +z (how wall pieces are turned)
        var up = Vector3.Transform(Vector3.UnitY, MathX.FromEuler(-90, 0, 0));
        // Turning +y by -90 degrees about x gives (0, cos -90, sin -90) = (0, 0, -1).
        Assert.Equal(-1f, up.Z, 4);
    }

    [Fact]
    public void LookRotationFacesTheTarget()
    {
        var q = MathX.LookRotation(Vector3.Normalize(new Vector3(1, 0, 1)), Vector3.UnitY);
        var f = Vector3.Transform(Vector3.UnitZ, q);
        // The direction (1, 0, 1) has length √2, so each component is √0.5, about 0.707, once
        // normalised.
        Assert.Equal(MathF.Sqrt(0.5f), f.X, 4);
        Assert.Equal(MathF.Sqrt(0.5f), f.Z, 4);
    }

    /// <summary>
    /// The upper bound is exclusive: Range(3, 9) gives 3 to 8, six values, and the 200 draws must
    /// hit all of them. Seeding again with 42 restarts the same sequence, while 43 gives another.
    /// </summary>
    [Fact]
    public void RandomIsRepeatableAndInRange()
    {
        GameRandom.InitState(42);
        var a = Enumerable.Range(0, 200).Select(_ => GameRandom.Range(3, 9)).ToArray();
        GameRandom.InitState(42);
        var b = Enumerable.Range(0, 200).Select(_ => GameRandom.Range(3, 9)).ToArray();
        Assert.Equal(a, b);
        Assert.All(a, v => Assert.InRange(v, 3, 8));
        Assert.Equal(6, a.Distinct().Count());
        GameRandom.InitState(43);
        Assert.NotEqual(a, Enumerable.Range(0, 200).Select(_ => GameRandom.Range(3, 9)).ToArray());
    }

    [Fact]
    public void EachWorldDrawsFromItsOwnGenerator()
    {
        var reference = new RandomGenerator(7);
        // Two draws in a row from seed 7. World a must produce the same pair even though world b
        // draws between its first and second.
        var expected = new[] { reference.Range(0, 1000), reference.Range(0, 1000) };

        var a = new World();
        GameRandom.InitState(7);
        var first = GameRandom.Range(0, 1000);
        var b = new World(); // a second world starts its own sequence and leaves the first one's alone
        // A world that was never seeded draws as if seeded with 0.
        Assert.Equal(new RandomGenerator(0).Range(0, 1000), GameRandom.Range(0, 1000));
        a.MakeCurrent();
        Assert.Equal(expected, new[] { first, GameRandom.Range(0, 1000) });
        b.Shutdown();
        a.Shutdown();
    }

    /// <summary>
    /// Each world gets its own copy, made by the factory on first use, so b starts at 3 although a
    /// holds 10. MakeCurrent switches between the copies without changing them.
    /// </summary>
    [Fact]
    public void AWorldValueBelongsToTheWorldThatSetIt()
    {
        var value = new WorldValue<int>(() => 3);
        var a = new World();
        value.Value = 10;
        var b = new World();
        Assert.Equal(3, value.Value);
        value.Value = 20;
        a.MakeCurrent();
        Assert.Equal(10, value.Value);
        a.Shutdown();
        b.MakeCurrent();
        Assert.Equal(20, value.Value);
        b.Shutdown();
        Assert.Equal(3, value.Value); // outside any world, the detached copy
    }

    /// <summary>
    /// The current world belongs to a flow of execution, not to the process: both threads share one
    /// WorldValue and the static GameRandom, yet each must read back its own seed and draws.
    /// </summary>
    [Fact]
    public async Task WorldsOnTwoThreadsAreEachTheirThreadsCurrentAndWhatTheyStartSeesThem()
    {
        var value = new WorldValue<int>(() => 3);
        using var bothMade = new Barrier(2);
        (bool ownCurrent, int ownValue, bool timerSeesIt, int draw) Run(int seed)
        {
            var w = new World();
            value.Value = seed;
            GameRandom.InitState(seed);
            bothMade.SignalAndWait(); // both worlds exist now, and each thread made its own current last
            var own = World.Current == w;
            World? seenByTimer = null;
            using var fired = new ManualResetEventSlim();
            // A timer callback runs on a pool thread but carries the execution context of the code
            // that created the timer, so it should see this world. It fires once, at once; if it
            // has not within ten seconds, seenByTimer stays null and the comparison fails instead
            // of hanging.
            using (new Timer(_ => { seenByTimer = World.HasCurrent ? World.Current : null; fired.Set(); }, null, 0, Timeout.Infinite))
                fired.Wait(TimeSpan.FromSeconds(10));
            // Read before Shutdown, after which this flow no longer has the world to read from.
            var result = (own, value.Value, seenByTimer == w, GameRandom.Range(0, 1000));
            w.Shutdown();
            return result;
        }

        // Threads of their own: the two wait for each other, which pool threads might never get to do.
        var a = Task.Factory.StartNew(() => Run(1), TaskCreationOptions.LongRunning);
        var b = Task.Factory.StartNew(() => Run(2), TaskCreationOptions.LongRunning);
        Assert.Equal((true, 1, true, new RandomGenerator(1).Range(0, 1000)), await a);
        Assert.Equal((true, 2, true, new RandomGenerator(2).Range(0, 1000)), await b);
        Assert.False(World.HasCurrent); // the test's own flow never had a world
        Assert.Equal(3, value.Value);
    }

    [Theory]
    [InlineData(5, 5)]
    [InlineData(5, 2)]
    [InlineData(0, int.MinValue)]
    public void EmptyRangeYieldsTheLowerBound(int min, int max) => Assert.Equal(min, GameRandom.Range(min, max));

    /// <summary>
    /// The span from int.MinValue to int.MaxValue is 4,294,967,295, about twice what an int can
    /// hold, so a width computed in int would wrap to -1.
    /// </summary>
    [Fact]
    public void FullIntRangeDoesNotOverflow()
    {
        GameRandom.InitState(1);
        for (int i = 0; i < 100; i++) Assert.InRange(GameRandom.Range(0, int.MaxValue), 0, int.MaxValue - 1);
        for (int i = 0; i < 100; i++) Assert.InRange(GameRandom.Range(int.MinValue, int.MaxValue), int.MinValue, int.MaxValue - 1);
    }

    [Fact]
    public void SmoothDampReachesTheTarget()
    {
        var v = Vector3.Zero;
        var p = Vector3.Zero;
        // The velocity passed by ref carries over from call to call, so it must be the same
        // variable throughout. 300 steps of 1/30 s make 10 s, a hundred times the smoothing time.
        for (int i = 0; i < 300; i++) p = MathX.SmoothDamp(p, new Vector3(10, 0, 0), ref v, 0.1f, 1f / 30f);
        Assert.Equal(10f, p.X, 2);
    }

    [Fact]
    public void ManualClockMovesOnlyWhenTold()
    {
        var c = new ManualWallClock(new DateTime(2026, 1, 1, 12, 0, 0, DateTimeKind.Utc), TimeSpan.FromHours(1));
        // Now adds the one-hour offset to noon UTC; UtcNow and UnixSeconds leave it out. Advance
        // takes seconds, so 90 moves the time to 12:01:30.
        Assert.Equal(13, c.Now.Hour);
        c.Advance(90);
        Assert.Equal(new DateTime(2026, 1, 1, 12, 1, 30, DateTimeKind.Utc), c.UtcNow);
        Assert.Equal(1767268890d, c.UnixSeconds(), 0);
    }

    [Fact]
    public void AHushedFlowKeepsItsWarningsButNotItsInfoLinesUntilTheHushEnds()
    {
        // Recent is compared as a whole list, so lines logged earlier have to be cleared first.
        Log.ClearRecent();
        using (Log.Hush())
        {
            Log.Info("unseen start");
            Log.Warn("unseen trouble");
        }
        Log.Info("seen again");
        Assert.Equal(["warn unseen trouble", "info seen again"], Log.Recent());
    }
}
