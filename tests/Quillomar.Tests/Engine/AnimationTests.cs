/*
 * Checks clip animation from single curves up to the state machine that plays clips. The lower
 * tests evaluate tracks or map play time directly; the others attach a player to an object, call
 * Play and let the headless host run frames before reading transforms or alpha. Player builds such
 * an object and Ramp supplies a movement whose x is ten times the eased time, so expected
 * positions can be worked out by hand. The animator tests share the state graph built by Ball and
 * change its parameters between steps, since transitions are taken when a frame runs.
 */
using System.Numerics;
using Quillomar.Engine.Animation;
using Quillomar.Engine.Core;
using Quillomar.Engine.Hosts;
using Quillomar.Engine.Rendering;
using Anim = Quillomar.Engine.Animation.Animation;

namespace Quillomar.Tests.Engine;

public sealed class AnimationTests : IDisposable
{
    private readonly World _world = new() { ThrowOnError = true };
    private readonly HeadlessHost _host;
    /// <summary>
    /// The host's fixed frame, one thirtieth of a second: 6 frames are 0.2 s.
    /// </summary>
    private const float Dt = HeadlessHost.FrameTime;

    public AnimationTests() { _host = new HeadlessHost(_world); }

    public void Dispose() => _world.Shutdown();

    /// <summary>
    /// A minimal receiver for alpha tracks. It starts at 1, so a track that writes 0 leaves a
    /// visible mark.
    /// </summary>
    private sealed class Fader : Component, IAlphaTarget
    {
        public float Alpha { get; set; } = 1f;
    }

    /// <summary>
    /// Nothing plays until the test calls Play. Calling it without clips is allowed, for tests that
    /// add theirs later.
    /// </summary>
    private (GameObject go, Anim anim) Player(params AnimationClip[] clips)
    {
        var go = _world.CreateObject("window");
        var anim = go.AddComponent<Anim>();
        foreach (var c in clips) anim.AddClip(c);
        return (go, anim);
    }

    // A 0 → 10 ramp over one second on the x of the position, with the given curve.
    private static PositionTrack Ramp(Curve curve) =>
        new("", Key.At(0f, Vector3.Zero, curve), Key.At(1f, new Vector3(10, 0, 0)));

    /// <summary>
    /// Worked from the 0 to 10 ramp: EaseIn is t², so 0.5 gives 2.5, and EaseOut mirrors it at 7.5.
    /// EaseInOut is 2t² in its first half, so 0.25 gives 1.25. SmoothStep is 3t² - 2t³, so 0.25
    /// gives 0.15625 × 10. Constant holds the first key until the next one, and times outside the
    /// keys clamp to the nearest end.
    /// </summary>
    [Theory]
    [InlineData(Curve.Linear, 0.25f, 2.5f)]
    [InlineData(Curve.Linear, 0.5f, 5f)]
    [InlineData(Curve.EaseIn, 0.5f, 2.5f)]
    [InlineData(Curve.EaseOut, 0.5f, 7.5f)]
    [InlineData(Curve.EaseInOut, 0.25f, 1.25f)]
    [InlineData(Curve.EaseInOut, 0.75f, 8.75f)]
    [InlineData(Curve.SmoothStep, 0.5f, 5f)]
    [InlineData(Curve.SmoothStep, 0.25f, 1.5625f)]
    [InlineData(Curve.Constant, 0.99f, 0f)]
    [InlineData(Curve.Linear, -1f, 0f)]
    [InlineData(Curve.Linear, 7f, 10f)]
    public void Tracks_sample_their_curves(Curve curve, float t, float expectedX)
    {
        Assert.Equal(expectedX, Ramp(curve).Evaluate(t).X, 4);
    }

    [Theory]
    [InlineData(Curve.Linear)]
    [InlineData(Curve.EaseIn)]
    [InlineData(Curve.EaseOut)]
    [InlineData(Curve.EaseInOut)]
    [InlineData(Curve.SmoothStep)]
    [InlineData(Curve.Back)]
    [InlineData(Curve.Constant)]
    public void Every_curve_lands_exactly_on_its_end_value(Curve curve)
    {
        // 0.3, 0.7 and 0.9 have no exact binary form, so an end value computed by blending could
        // miss by a rounding error; the comparisons below allow none.
        var track = new AlphaTrack("", Key.At(0f, 0.3f, curve), Key.At(0.7f, 0.9f));
        Assert.Equal(0.9f, track.Evaluate(0.7f));
        Assert.Equal(0.3f, track.Evaluate(0f));
        var (go, anim) = Player(new AnimationClip("c").Add(track));
        var f = go.AddComponent<Fader>();
        anim.Play("c");
        // One second runs past the last key at 0.7, so the same exactness is checked through
        // playback.
        _host.RunSeconds(1);
        Assert.Equal(0.9f, f.Alpha); // exact, not merely close
    }

    [Fact]
    public void A_picture_track_swaps_the_picture_of_an_interface_image_and_of_a_sprite_in_the_scene()
    {
        // Neither took picture clips once, so the guide's talking mouth stood still and the log said so.
        var a = new Sprite(Texture.Solid(Color.White), "a");
        var b = new Sprite(Texture.Solid(Color.Black), "b");
        // The length is given as 1 because the last key is at 0.5. Both players share this one
        // clip, so it must not hold state belonging to either.
        var clip = new AnimationClip("talk", WrapMode.Once, 1f).Add(new SpriteTrack("", Key.At<Sprite?>(0f, a), Key.At<Sprite?>(0.5f, b)));
        var (ui, uiAnim) = Player(clip);
        var image = ui.AddComponent<Quillomar.Engine.UI.Image>();
        var (scene, sceneAnim) = Player(clip);
        var sprite = scene.AddComponent<SpriteRenderer>();
        uiAnim.Play("talk");
        sceneAnim.Play("talk");
        // 0.2 s lies before the second key and the 0.7 s reached below lies after it, so each
        // picture is seen once.
        _host.RunSeconds(0.2f);
        Assert.Same(a, image.sprite);
        Assert.Same(a, sprite.Sprite);
        _host.RunSeconds(0.5f);
        Assert.Same(b, image.sprite);
        Assert.Same(b, sprite.Sprite);
        Assert.Equal(0, _host.World.ErrorCount);
    }

    [Fact]
    public void Back_curve_overshoots_then_settles()
    {
        var t = ScaleTrack.Uniform("", Key.At(0f, 0f, Curve.Back), Key.At(1f, 1f));
        // Samples the inside of the curve in steps of 0.01; the overshoot must be 5 to 15 percent
        // beyond the end value.
        float peak = Enumerable.Range(1, 99).Max(i => t.Evaluate(i / 100f).X);
        Assert.InRange(peak, 1.05f, 1.15f);
        Assert.Equal(1f, t.Evaluate(1f).X);
    }

    [Fact]
    public void Keys_out_of_order_or_empty_are_refused()
    {
        // The keys run from 0.5 back to 0.2. Bad input is refused when the track is built, before
        // anything plays.
        var e = Assert.Throws<ArgumentException>(() => new AlphaTrack("Panel", Key.At(0.5f, 1f), Key.At(0.2f, 0f)));
        Assert.Contains("backwards", e.Message);
        Assert.Throws<ArgumentException>(() => new AlphaTrack(""));
        Assert.Throws<ArgumentOutOfRangeException>(() => new AnimationClip("x").AddEvent(-1f, () => { }));
    }

    [Theory]
    [InlineData(WrapMode.Once, 0.4f, 0.4f)]
    [InlineData(WrapMode.Once, 2.5f, 1f)]
    [InlineData(WrapMode.ClampForever, 2.5f, 1f)]
    [InlineData(WrapMode.Loop, 2.25f, 0.25f)]
    [InlineData(WrapMode.PingPong, 1.25f, 0.75f)]
    [InlineData(WrapMode.PingPong, 2.25f, 0.25f)]
    public void Wrap_modes_map_play_time_into_the_clip(WrapMode mode, float played, float clipTime)
    {
        // Needs no object or world, since mapping depends only on the clip's length and the wrap
        // mode.
        var p = new ClipPlayback(new AnimationClip("c", mode, 1f)) { WrapMode = mode };
        // For a clip of 1 s, Loop keeps the remainder, so 2.25 becomes 0.25. PingPong runs back in
        // the second pass, so 1.25 becomes 2 - 1.25 = 0.75.
        Assert.Equal(clipTime, p.Map(played), 4);
    }

    [Theory]
    [InlineData(WrapMode.Once, false)]
    [InlineData(WrapMode.ClampForever, true)]
    [InlineData(WrapMode.Loop, true)]
    public void Once_stops_at_the_end_while_clamp_and_loop_keep_playing(WrapMode mode, bool playingAfter)
    {
        // No length is given, so it comes from the last key, at 1 s.
        var (go, anim) = Player(new AnimationClip("c", mode).Add(Ramp(Curve.Linear)));
        anim.Play("c");
        _host.RunSeconds(1.5f);
        Assert.Equal(playingAfter, anim.isPlaying);
        // Loop is left out because at 1.5 s it is halfway through its second pass, not at the end
        // value.
        if (mode != WrapMode.Loop) Assert.Equal(10f, go.Transform.LocalPosition.X);
    }

    [Fact]
    public void Events_fire_once_per_pass()
    {
        int start = 0, mid = 0, lap = 0;
        // The event at time 0 has to fire although play starts exactly there and no time has
        // passed yet.
        var once = new AnimationClip("once").Add(Ramp(Curve.Linear)).AddEvent(0f, () => start++).AddEvent(0.5f, () => mid++);
        // This clip has no tracks to take a length from, so the length is given.
        var loop = new AnimationClip("loop", WrapMode.Loop, 1f).AddEvent(0.25f, () => lap++);
        var (_, a) = Player(once);
        var (_, b) = Player(loop);
        a.Play("once");
        b.Play("loop");
        _host.RunSeconds(2.5f);
        Assert.Equal(1, start);
        Assert.Equal(1, mid);
        Assert.Equal(3, lap); // at 0.25, 1.25 and 2.25
    }

    [Fact]
    public void Ping_pong_events_fire_going_and_coming()
    {
        var seen = new List<string>();
        var clip = new AnimationClip("pp", WrapMode.PingPong, 1f).AddEvent(0.2f, () => seen.Add("a")).AddEvent(0.6f, () => seen.Add("b"));
        var (_, anim) = Player(clip);
        anim.Play("pp");
        // Advances the player directly, without the host. The way out passes 0.2 and 0.6 and the
        // way back passes 0.6 and 0.2, which fixes the order below.
        anim.Advance(2f); // one step over a whole there-and-back
        Assert.Equal(["a", "b", "b", "a"], seen);
    }

    [Fact]
    public void Play_restarts_from_the_beginning_and_stops_the_other_clip()
    {
        var (go, anim) = Player(new AnimationClip("ramp").Add(Ramp(Curve.Linear)), new AnimationClip("other").Add(Ramp(Curve.Linear)));
        anim.Play("other");
        anim.Play("ramp");
        // Both clips move the same object, so starting one has to stop the other or they would
        // compete for its position.
        Assert.False(anim.IsPlaying("other"));
        _host.RunSeconds(0.5f);
        Assert.True(go.Transform.LocalPosition.X > 4);
        anim.Play("ramp");
        Assert.Equal(0f, go.Transform.LocalPosition.X); // sampled at once, no frame at the old pose
        Assert.Equal(0f, anim["ramp"]!.time);
        // An unknown clip name is answered with false, not an exception.
        Assert.False(anim.Play("missing"));
    }

    [Fact]
    public void Speed_scales_the_play_rate()
    {
        var (go, anim) = Player(new AnimationClip("ramp").Add(Ramp(Curve.Linear)));
        anim.Play("ramp");
        // Set on the clip's playback after Play has started it, and it takes effect from the next
        // frame.
        anim["ramp"]!.speed = 2f;
        _host.Run(6); // 0.2 s at twice the rate
        // 0.2 s × 2 × 10 units a second = 4.
        Assert.Equal(4f, go.Transform.LocalPosition.X, 3);
        Assert.Throws<ArgumentOutOfRangeException>(() => anim["ramp"]!.speed = -1);
    }

    [Fact]
    public void A_clip_on_an_inactive_object_does_not_advance()
    {
        var (go, anim) = Player(new AnimationClip("ramp").Add(Ramp(Curve.Linear)));
        anim.Play("ramp");
        _host.Run(3);
        float x = go.Transform.LocalPosition.X;
        go.SetActive(false);
        // A full second, long enough to finish the ramp if the clip still advanced while its
        // object is inactive.
        _host.Run(30);
        Assert.Equal(x, go.Transform.LocalPosition.X);
        go.SetActive(true);
        _host.Run(3);
        // Play resumes where it stopped: three more frames at 10 units a second add 1 unit to the
        // stored x.
        Assert.Equal(x + 10 * 3 * Dt, go.Transform.LocalPosition.X, 3);
    }

    [Fact]
    public void Unscaled_players_run_while_time_is_frozen()
    {
        var (ui, uiAnim) = Player(new AnimationClip("ramp").Add(Ramp(Curve.Linear)));
        var (world, worldAnim) = Player(new AnimationClip("ramp").Add(Ramp(Curve.Linear)));
        uiAnim.useUnscaledTime = true;
        uiAnim.Play("ramp");
        worldAnim.Play("ramp");
        _world.Clock.TimeScale = 0;
        _host.Run(6);
        // 6 frames of real time are 0.2 s, or 2 units, while the scaled player next to it stays at
        // 0.
        Assert.Equal(2f, ui.Transform.LocalPosition.X, 3);
        Assert.Equal(0f, world.Transform.LocalPosition.X);
    }

    [Fact]
    public void Window_in_and_out_follow_the_look()
    {
        var (go, anim) = Player(StandardClips.BasicWindowIn(), StandardClips.BasicWindowOut());
        var fader = go.AddComponent<Fader>();
        anim.Play("BasicWindowIn");
        // Play applies the first pose itself, so the window does not show at full size for a
        // frame.
        Assert.Equal(Vector3.Zero, go.Transform.LocalScale);
        float peak = 0;
        // Ten frames are a third of a second, enough to finish a clip of at most 0.3 s, with the
        // largest scale noted on the way.
        for (int i = 0; i < 10; i++) { _host.Step(); peak = Math.Max(peak, go.Transform.LocalScale.X); }
        Assert.InRange(peak, 1.03f, 1.1f);
        Assert.Equal(Vector3.One, go.Transform.LocalScale);
        Assert.Equal(1f, fader.Alpha);
        Assert.InRange(anim.GetClip("BasicWindowIn")!.Length, 0.2f, 0.3f);

        anim.Play("BasicWindowOut");
        _host.RunSeconds(0.3f);
        // The closing clip also switches its object off when it ends, so the window has to be
        // activated again before it can reopen.
        Assert.False(go.ActiveSelf);
        Assert.Equal(0f, fader.Alpha);
        Assert.Equal(0.85f, go.Transform.LocalScale.X, 4);
    }

    [Fact]
    public void Slides_are_measured_from_the_rest_position()
    {
        var (go, anim) = Player(StandardClips.WindowInCanvas(), StandardClips.WindowOutCanvas());
        var rest = new Vector3(0, 200, 0);
        // Set before the first Play, because the slide clips add their offsets to the position the
        // object rests at.
        go.Transform.LocalPosition = rest;
        anim.Play("WindowInCanvas");
        Assert.Equal(rest + new Vector3(StandardClips.ReferenceWidth, 0, 0), go.Transform.LocalPosition);
        _host.RunSeconds(0.4f);
        Assert.Equal(rest, go.Transform.LocalPosition);
        anim.Play("WindowOutCanvas");
        _host.RunSeconds(0.4f);
        // The object is left one reference width to the side, and the rest position must survive
        // that for the next slide in.
        Assert.Equal(rest.X + StandardClips.ReferenceWidth, go.Transform.LocalPosition.X);
        anim.Play("WindowInCanvas"); // back in from the edge, not from twice as far
        _host.RunSeconds(0.4f);
        Assert.Equal(rest, go.Transform.LocalPosition);
    }

    [Fact]
    public void Pop_is_relative_to_the_item_scale_and_child_paths_reach_children()
    {
        var (go, anim) = Player();
        var coin = go.CreateChild("Coin");
        coin.Transform.LocalScale = new Vector3(0.5f);
        // The keys are factors of the child's own scale of 0.5, so the top of the pop is 1.3 × 0.5
        // = 0.65. The path "Coin" is resolved from the object that holds the player.
        var pop = new AnimationClip("ItemScaleOut").Add(ScaleTrack.Uniform("Coin", TrackBase.FromRest,
            Key.At(0f, 1f, Curve.EaseOut), Key.At(0.12f, 1.3f, Curve.EaseIn), Key.At(0.35f, 0f)));
        anim.AddClip(pop);
        anim.Play("ItemScaleOut");
        // 4 frames are 0.133 s, just past the key at 0.12, so the scale has hardly begun to fall.
        _host.Run(4); // ≈ the top of the pop
        Assert.InRange(coin.Transform.LocalScale.X, 0.6f, 0.66f);
        _host.RunSeconds(0.5f);
        Assert.Equal(0f, coin.Transform.LocalScale.X);
    }

    [Fact]
    public void Missing_targets_are_skipped_without_failing()
    {
        // The object has no alpha receiver and no child at "Nope/Child", so two tracks find no
        // target; the ramp added last must still run.
        var clip = new AnimationClip("c").Add(new AlphaTrack("", Key.At(0f, 0f), Key.At(1f, 1f)))
            .Add(new PositionTrack("Nope/Child", Key.At(0f, Vector3.One)))
            .Add(Ramp(Curve.Linear));
        var (go, anim) = Player(clip);
        Assert.True(anim.Play("c"));
        _host.RunSeconds(1.2f);
        Assert.Equal(10f, go.Transform.LocalPosition.X);
    }

    [Fact]
    public void Default_clip_plays_on_enable_when_asked()
    {
        var go = _world.CreateObject("overlay");
        // Switched off before the player is added, so that SetActive(true) below is the moment it
        // becomes enabled.
        go.SetActive(false);
        var anim = go.AddComponent<Anim>();
        anim.clip = StandardClips.LoadingScreenIn();
        anim.AddClip(StandardClips.LoadingScreenIdle());
        anim.playAutomatically = true;
        var fader = go.AddComponent<Fader>();
        go.SetActive(true);
        Assert.True(anim.IsPlaying("LoadingScreenIn"));
        // No frame has run yet, so the opening pose was applied on enabling.
        Assert.Equal(0f, fader.Alpha);
        anim.Play("LoadingScreenIdle");
        _host.RunSeconds(3);
        Assert.True(anim.IsPlaying("LoadingScreenIdle"));
        // The opening clip was cut off at alpha 0, so the full alpha has to come from the idle
        // clip.
        Assert.Equal(1f, fader.Alpha);
    }

    // ---- animator --------------------------------------------------------------------

    private Animator Ball()
    {
        var go = _world.CreateObject("Ball");
        var a = go.AddComponent<Animator>();
        a.AddTrigger("Start").AddTrigger("Dead").AddFloat("moveSpeed").AddBool("Ended");
        // The graph starts in Idle, the first state added, without any call to Play.
        a.AddState("Idle");
        a.AddState("Roll");
        a.AddState("Dead", new AnimationClip("die").Add(ScaleTrack.Uniform("", Key.At(0f, 1f), Key.At(0.5f, 0f))));
        a.AddState("Won");
        // The two thresholds differ on purpose: above 0.1 starts rolling and below 0.05 stops it,
        // so a speed wavering between them does not flip the state.
        a.AddTransition("Idle", "Roll").WhenFloatGreater("moveSpeed", 0.1f);
        a.AddTransition("Roll", "Idle").WhenFloatLess("moveSpeed", 0.05f);
        // Counted in clip lengths, not seconds: the clip lasts 0.5 s, and the trigger test finds
        // the state left after 0.6 s.
        a.AddTransition("Dead", "Idle").AfterExitTime(1f);
        a.AddAnyStateTransition("Dead").WhenTrigger("Dead");
        // A bool stays set, unlike a trigger, so this condition keeps holding while Won is already
        // the current state.
        a.AddAnyStateTransition("Won").WhenBool("Ended", true);
        return a;
    }

    [Fact]
    public void Animator_moves_on_float_conditions_both_ways()
    {
        var a = Ball();
        _host.Step();
        Assert.True(a.IsInState("Idle"));
        a.SetFloat("moveSpeed", 0.5f);
        _host.Step();
        Assert.True(a.IsInState("Roll"));
        a.SetFloat("moveSpeed", 0.07f); // between the two thresholds: stays
        _host.Step();
        Assert.True(a.IsInState("Roll"));
        a.SetFloat("moveSpeed", 0f);
        _host.Step();
        Assert.Equal("Idle", a.CurrentStateName);
    }

    [Fact]
    public void A_trigger_is_used_once()
    {
        var a = Ball();
        _host.Step();
        a.SetTrigger("Dead");
        // Setting a trigger only stores it; the next step takes the transition and clears it.
        Assert.True(a.IsTriggerSet("Dead"));
        _host.Step();
        Assert.True(a.IsInState("Dead"));
        Assert.False(a.IsTriggerSet("Dead"));
        _host.RunSeconds(0.6f); // the death clip ends, the exit time takes it back to idle
        Assert.True(a.IsInState("Idle"));
        Assert.Equal(0f, a.Transform.LocalScale.X); // the clip's end values stay
        _host.Run(5);
        Assert.True(a.IsInState("Idle")); // the trigger did not fire a second time
    }

    [Fact]
    public void A_reset_trigger_does_nothing_and_bools_drive_any_state_transitions()
    {
        var a = Ball();
        _host.Step();
        a.SetTrigger("Dead");
        // Set and reset between two steps, so no step sees the trigger.
        a.ResetTrigger("Dead");
        _host.Step();
        Assert.True(a.IsInState("Idle"));
        a.SetBool("Ended", true);
        _host.Step();
        Assert.True(a.IsInState("Won"));
        _host.Run(3);
        Assert.True(a.IsInState("Won")); // no restart of the same state while the bool holds
        Assert.True(a.GetBool("Ended"));
    }

    [Fact]
    public void Play_jumps_to_a_state_and_unknown_names_are_harmless()
    {
        var a = Ball();
        var changes = new List<string>();
        // Subscribed before the first step, so the entry into Idle is recorded too.
        a.StateChanged += (_, to) => changes.Add(to);
        _host.Step();
        a.Play("Roll");
        // Play changes the state at once, with no step in between.
        Assert.True(a.IsInState("Roll"));
        a.Play("Nowhere");
        a.SetFloat("speeed", 1); // typo: reported in the log, ignored
        a.SetBool("moveSpeed", true); // wrong type: likewise
        Assert.Equal(0f, a.GetFloat("moveSpeed"));
        // The unknown state name added no change to the list.
        Assert.Equal(["Idle", "Roll"], changes);
        // Building the graph is stricter than running it: a transition to an unknown state throws.
        Assert.Throws<ArgumentException>(() => a.AddTransition("Idle", "Nowhere"));
    }
}
