/*
 * Checks rendering behaviour without opening a window: texture generation, mesh data, batching and
 * culling, camera maths, particles, blob shadows, sprites and key bindings. xUnit constructs the
 * class anew for each test case, so a case starts with its own world and headless host, and
 * Dispose shuts that world down afterwards. The batching tests put objects into the world, take
 * its RenderScene, and pass that to RenderBatcher.Update before reading batches; Cull comes after
 * Update because it works on the groups Update made. The camera tests use both directions, world
 * to screen and screen to ray, so that one checks the other. GameRandom, Camera.main and the
 * built-in meshes are static, so they are reached without going through the world.
 */
using System.Numerics;
using Quillomar.Engine.Core;
using Quillomar.Engine.Hosts;
using Quillomar.Engine.Input;
using Quillomar.Engine.Rendering;

namespace Quillomar.Tests.Engine;

public sealed class RenderingTests : IDisposable
{
    private readonly World _world = new() { ThrowOnError = true };
    /// <summary>
    /// Assigned in the constructor because it needs the world, whose field initialiser has already
    /// run by then. Particle tests use it to advance time.
    /// </summary>
    private readonly HeadlessHost _host;

    public RenderingTests() { _host = new HeadlessHost(_world); }

    public void Dispose() => _world.Shutdown();

    /// <summary>
    /// Returns the object rather than the renderer, so callers can go on to move, scale, deactivate
    /// or destroy it; those who need the renderer fetch it with GetComponent.
    /// </summary>
    private GameObject Renderable(string name, Vector3 pos, Mesh mesh, Material mat)
    {
        var go = _world.CreateObject(name, pos);
        go.AddComponent(new MeshRenderer(mesh, mat));
        return go;
    }

    // ---- procedural textures -----------------------------------------------------------

    public static TheoryData<string, Func<int, Texture>> Generators => new()
    {
        { "noise", seed => TextureFactory.Noise(32, Color.Black, Color.White, seed) },
        { "tiles", seed => TextureFactory.Tiles(32, Color.White, Color.Gray, seed, 2, 0.3f) },
        { "bricks", seed => TextureFactory.Bricks(32, Color.Red, Color.Gray, seed, 4, 2, 0.3f) },
        { "stars", seed => TextureFactory.Stars(32, Color.Black, Color.White, seed, 20) },
    };

    [Theory]
    [MemberData(nameof(Generators))]
    public void Seeded_textures_repeat_for_a_seed_differ_across_seeds_and_leave_the_game_random_alone(string kind, Func<int, Texture> make)
    {
        // Records the first value that seed 42 gives, then seeds again so the sequence is back at
        // its start. If a generator drew from GameRandom or reseeded it, the next draw after the
        // three textures would no longer equal the recorded one.
        GameRandom.InitState(42);
        float expected = GameRandom.Value;
        GameRandom.InitState(42);

        var a = make(7);
        var b = make(7);
        var c = make(8);

        Assert.Equal(expected, GameRandom.Value);
        Assert.True(a.Pixels.AsSpan().SequenceEqual(b.Pixels), $"{kind}: same seed, different pixels");
        Assert.False(a.Pixels.AsSpan().SequenceEqual(c.Pixels), $"{kind}: the seed is ignored");
        Assert.NotEqual(0, a.Version); // marked changed, so a GPU copy would be refreshed
    }

    [Fact]
    public void Noise_joins_seamlessly_when_repeated()
    {
        // In a repeated texture, column 63 sits directly beside column 0, so that pair is compared
        // in each row. With a black to white blend the red channel is enough to follow the noise
        // value.
        var t = TextureFactory.Noise(64, Color.Black, Color.White, 3);
        // Across the wrap (last column to first) the step is no bigger than between neighbours inside.
        float worstInside = 0, worstWrap = 0;
        for (int y = 0; y < 64; y++)
        {
            for (int x = 1; x < 64; x++) worstInside = MathF.Max(worstInside, MathF.Abs(t.GetPixel(x, y).R - t.GetPixel(x - 1, y).R));
            worstWrap = MathF.Max(worstWrap, MathF.Abs(t.GetPixel(0, y).R - t.GetPixel(63, y).R));
        }
        // The seam may be half as steep again as the worst inner step, plus 0.01 for very flat
        // noise. With an inner maximum of 0.10 the seam may reach 0.16.
        Assert.True(worstWrap <= worstInside * 1.5f + 0.01f, $"seam step {worstWrap} vs inside {worstInside}");
    }

    [Fact]
    public void Radial_disc_is_solid_in_the_middle_and_clear_at_the_corners()
    {
        // An odd size gives an exact centre pixel, (16, 16). The corner is about 22.6 pixels from
        // it, beyond the 16 pixel half width, so it must be fully clear.
        var t = TextureFactory.RadialDisc(33, new Color(0, 0, 0, 1), new Color(0, 0, 0, 0), 0.5f);
        Assert.Equal(1f, t.GetPixel(16, 16).A, 2);
        Assert.Equal(0f, t.GetPixel(0, 0).A, 2);
        // These two pixels lie 12 and 6 above the centre, so alpha has to drop with distance
        // rather than merely differ between middle and corner.
        Assert.True(t.GetPixel(16, 4).A < t.GetPixel(16, 10).A);
    }

    /// <summary>
    /// Covers zero, a negative size and one above the upper limit. Two generators are tried, so the
    /// range check has to hold in both.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    [InlineData(5000)]
    public void Texture_sizes_out_of_range_are_refused(int size)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => TextureFactory.Checker(size, Color.White, Color.Black));
        Assert.Throws<ArgumentOutOfRangeException>(() => TextureFactory.Noise(size, Color.White, Color.Black, 1));
    }

    // ---- meshes ------------------------------------------------------------------------

    public static TheoryData<string> ClosedShapes => new() { "Cube", "Sphere", "Cylinder", "Capsule" };

    /// <summary>
    /// Lets theory rows name a mesh by a plain string. The last arm catches whatever is not listed,
    /// so "Plane" and a misspelt name both give the plane.
    /// </summary>
    private static Mesh Shape(string name) => name switch
    {
        "Cube" => Mesh.Cube, "Sphere" => Mesh.Sphere, "Cylinder" => Mesh.Cylinder, "Capsule" => Mesh.Capsule,
        "Quad" => Mesh.Quad, _ => Mesh.Plane,
    };

    [Theory]
    [MemberData(nameof(ClosedShapes))]
    public void Every_triangle_of_the_built_in_shapes_faces_outwards(string name)
    {
        // The renderer culls by winding: a triangle wound the wrong way would vanish on screen.
        var m = Shape(name);
        for (int i = 0; i < m.Indices.Length; i += 3)
        {
            Vector3 a = m.Vertices[m.Indices[i]], b = m.Vertices[m.Indices[i + 1]], c = m.Vertices[m.Indices[i + 2]];
            // The cross product of two edges points to the side the winding faces, and its length
            // is twice the triangle's area. A triangle with repeated or collinear corners
            // therefore gives a length near zero and is caught by the first assertion.
            var face = Vector3.Cross(b - a, c - a);
            Assert.True(face.LengthSquared() > 1e-12f, $"{name}: degenerate triangle {i / 3}");
            // The centroid serves as the outward direction, which works because these shapes are
            // convex and surround the origin. The plane lies at height zero, where this product
            // would be 0, so flat shapes are checked against a fixed direction instead.
            Assert.True(Vector3.Dot(face, (a + b + c) / 3) > 0, $"{name}: triangle {i / 3} faces inwards");
        }
    }

    [Theory]
    [InlineData("Cube", 0.5f, 0.5f)]
    [InlineData("Sphere", 0.5f, 0.5f)]
    [InlineData("Cylinder", 0.5f, 1f)]
    [InlineData("Capsule", 0.5f, 1f)]
    [InlineData("Plane", 5f, 0f)]
    public void Built_in_shapes_have_their_usual_sizes(string name, float halfWidth, float halfHeight)
    {
        // Half sizes are compared to three decimals. The cylinder and capsule rows expect 1 for
        // half the height, which makes them 2 units tall and 1 wide.
        var (min, max) = Shape(name).Bounds;
        Assert.Equal(halfWidth, max.X, 3);
        Assert.Equal(-halfWidth, min.X, 3);
        Assert.Equal(halfHeight, max.Y, 3);
    }

    [Theory]
    [InlineData("Quad", 0f, 0f, -1f)]
    [InlineData("Plane", 0f, 1f, 0f)]
    public void Flat_shapes_face_their_documented_way(string name, float x, float y, float z)
    {
        var m = Shape(name);
        var expected = new Vector3(x, y, z);
        for (int i = 0; i < m.Indices.Length; i += 3)
        {
            Vector3 a = m.Vertices[m.Indices[i]], b = m.Vertices[m.Indices[i + 1]], c = m.Vertices[m.Indices[i + 2]];
            // Both vectors have unit length, so the product is 1 only when they point the same
            // way; a reversed triangle gives -1 and an upright one 0.
            Assert.Equal(1f, Vector3.Dot(Vector3.Normalize(Vector3.Cross(b - a, c - a)), expected), 3);
        }
    }

    [Fact]
    public void A_custom_mesh_gets_normals_and_can_be_turned_to_face_them()
    {
        var v = new[] { new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(0, 0, 1) };
        // With order 0, 2, 1 the edges are (0,0,1) and (1,0,0), whose cross product is (0,1,0). No
        // normals are passed, so the mesh must derive this upward one from the winding.
        var up = new Mesh(v, new[] { 0, 2, 1 });
        Assert.Equal(Vector3.UnitY, up.Normals[0]);

        // Order 0, 1, 2 winds the same triangle to face down, against the supplied upward normals.
        // OrientToNormals has to swap the last two indices and raise Version, which marks the mesh
        // as changed.
        var wrong = new Mesh(v, new[] { 0, 1, 2 }, normals: new[] { Vector3.UnitY, Vector3.UnitY, Vector3.UnitY });
        wrong.OrientToNormals();
        Assert.Equal(new[] { 0, 2, 1 }, wrong.Indices);
        Assert.Equal(1, wrong.Version);
    }

    /// <summary>
    /// Each row breaks a single rule for a mesh of three vertices: an incomplete triangle, index 3
    /// where 0 to 2 are valid, and one normal for three vertices. The string is a fragment expected
    /// in the exception message.
    /// </summary>
    public static TheoryData<int[], Vector3[]?, string> BadMeshes => new()
    {
        { new[] { 0, 1 }, null, "multiple of 3" },
        { new[] { 0, 1, 3 }, null, "outside" },
        { new[] { 0, 1, 2 }, new[] { Vector3.UnitY }, "normals" },
    };

    [Theory]
    [MemberData(nameof(BadMeshes))]
    public void Broken_mesh_data_is_refused_with_a_clear_message(int[] indices, Vector3[]? normals, string message)
    {
        var v = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitZ };
        var e = Assert.Throws<ArgumentException>(() => new Mesh(v, indices, normals));
        Assert.Contains(message, e.Message);
    }

    // ---- materials and batching --------------------------------------------------------

    [Fact]
    public void A_shared_material_changes_every_renderer_that_holds_it_and_a_clone_does_not()
    {
        var shared = new Material(Color.White, name: "wall");
        var a = Renderable("A", Vector3.Zero, Mesh.Cube, shared).GetComponent<MeshRenderer>()!;
        var b = Renderable("B", Vector3.UnitX, Mesh.Cube, shared).GetComponent<MeshRenderer>()!;

        // Written through one renderer and read through the other, which shows that both hold the
        // same material object and not copies.
        a.Material!.Tiling = new Vector2(3, 2);
        Assert.Equal(new Vector2(3, 2), b.Material!.Tiling);

        var own = shared.Clone();
        own.Tiling = new Vector2(9, 9);
        b.Material = own;
        Assert.Equal(new Vector2(3, 2), a.Material.Tiling);

        var batcher = new RenderBatcher();
        batcher.Update(RenderScene.For(_world));
        // The mesh is the same for both renderers, so the second batch can only come from the
        // cloned material.
        Assert.Equal(2, batcher.Batches.Count);
    }

    [Fact]
    public void Renderers_are_grouped_by_mesh_and_material_and_regrouped_only_when_the_set_changes()
    {
        var wallA = new Material(Color.Green);
        var wallB = new Material(Color.Red);
        var glass = new Material(Color.White) { Transparent = true };
        var walls = new List<GameObject>();
        // Every third wall is red: 100 use wallB and 200 use wallA, interleaved so that grouping
        // cannot rely on creation order.
        for (int i = 0; i < 300; i++) walls.Add(Renderable($"W{i}", new Vector3(i, 0.5f, 0), Mesh.Cube, i % 3 == 0 ? wallB : wallA));
        Renderable("Glass", Vector3.Zero, Mesh.Cube, glass);
        Renderable("Ball", new Vector3(1, 2, 3), Mesh.Sphere, wallA);
        var scene = RenderScene.For(_world);
        var batcher = new RenderBatcher();

        Assert.True(batcher.Update(scene));
        // The four groups are cubes with wallA, cubes with wallB, the glass cube, and the sphere
        // with wallA. Sharing a material is not enough to join a batch; the mesh must match too.
        Assert.Equal(4, batcher.Batches.Count);
        Assert.Equal(300, batcher.Batches.Where(b => b.Mesh == Mesh.Cube && !b.Material.Transparent).Sum(b => b.Count));
        Assert.Same(glass, batcher.Batches[^1].Material); // transparent ones last
        var ball = batcher.Batches.Single(b => b.Mesh == Mesh.Sphere);
        // Batch matrices carry the translation in the fourth column, whereas System.Numerics keeps
        // it in the fourth row (M41 to M43). Code reading positions from Transforms must use M14,
        // M24 and M34.
        Assert.Equal(new Vector3(1, 2, 3), new Vector3(ball.Transforms[0].M14, ball.Transforms[0].M24, ball.Transforms[0].M34));

        // Moving things refreshes matrices without regrouping.
        walls[0].Transform.Position = new Vector3(0, 5, 0);
        // Update returns whether it regrouped. Regroupings stays at 1, the count from the first
        // call.
        Assert.False(batcher.Update(scene));
        Assert.Equal(1, batcher.Regroupings);

        // Three different ways to leave the cube group: deactivation, a mesh swap and destruction.
        // Each removes one cube, so 300 becomes 297. Wall 2 uses wallA like the ball, so as a
        // sphere it joins the ball's batch, which then holds 2.
        walls[1].SetActive(false);
        walls[2].GetComponent<MeshRenderer>()!.Mesh = Mesh.Sphere;
        _world.DestroyImmediate(walls[4]);
        Assert.True(batcher.Update(scene));
        Assert.Equal(297, batcher.Batches.Where(b => b.Mesh == Mesh.Cube && !b.Material.Transparent).Sum(b => b.Count));
        Assert.Equal(2, batcher.Batches.Single(b => b.Mesh == Mesh.Sphere).Count);

        walls[1].SetActive(true);
        batcher.Update(scene);
        Assert.Equal(298, batcher.Batches.Where(b => b.Mesh == Mesh.Cube && !b.Material.Transparent).Sum(b => b.Count));
    }

    [Fact]
    public void Culling_keeps_what_reaches_into_the_view_and_puts_near_solid_batches_first_and_late_orders_last()
    {
        // The level's camera: high behind the ball, looking down at it.
        var cam = _world.CreateObject("Cam", new Vector3(0, 17, -9)).AddComponent<Camera>();
        cam.Transform.LookAt(Vector3.Zero);
        var near = new Material(Color.White, name: "near");
        var far = new Material(Color.White, name: "far");
        // The higher DrawOrder must put the floor behind the other solid batches, whatever its
        // distance from the camera.
        var floor = new Material(Color.White, name: "floor") { DrawOrder = 1 };
        var inView = new[] { new Vector3(0, 0, 0), new Vector3(2, 0, 3), new Vector3(-3, 0, 8) };
        var outOfView = new[] { new Vector3(0, 0, -30), new Vector3(40, 0, 0), new Vector3(0, 40, 0) };
        foreach (var p in inView.Concat(outOfView)) Renderable("Near", p, Mesh.Cube, near);
        Renderable("Far", new Vector3(0, 0, 10), Mesh.Cube, far);
        // Straddling the left edge of the view: its centre is out, part of it is in.
        Renderable("Edge", new Vector3(-5.5f, 0, 0), Mesh.Sphere, far).Transform.LocalScale = new Vector3(4);
        // The plane reaches 5 units from its centre, so this scale makes a floor of 40 by 40
        // units.
        Renderable("Floor", new Vector3(0, -0.5f, 0), Mesh.Plane, floor).Transform.LocalScale = new Vector3(4, 1, 4);

        var batcher = new RenderBatcher();
        batcher.Update(RenderScene.For(_world));
        // System.Numerics multiplies row vectors from the left, so the view matrix comes first.
        // The aspect is width over height, 0.5625 for this upright screen.
        var vp = cam.ViewMatrix * cam.ProjectionMatrix(540f / 960f);
        batcher.Cull(new Frustum(vp), cam.Transform.Position);

        var solid = batcher.SolidInView;
        var nearBatch = solid.Single(b => b.Material == near);
        Assert.Equal(inView.Length, nearBatch.VisibleCount);
        // Only the first VisibleCount entries of Visible are read. Both sides are sorted by X
        // before comparing, because the order within a batch is not part of the check; the three X
        // values differ, so the sort is unambiguous.
        var kept = Enumerable.Range(0, nearBatch.VisibleCount).Select(i => new Vector3(nearBatch.Visible[i].M14, nearBatch.Visible[i].M24, nearBatch.Visible[i].M34));
        Assert.Equal(inView.OrderBy(v => v.X), kept.OrderBy(v => v.X));
        // The far cube and the edge sphere share a material but not a mesh, so they are two
        // batches with one visible instance each.
        Assert.Equal(2, solid.Single(b => b.Material == far && b.Mesh == Mesh.Cube).VisibleCount + solid.Single(b => b.Mesh == Mesh.Sphere).VisibleCount);
        Assert.Same(floor, solid[^1].Material);
        // Stops before the last batch, since the floor is placed by DrawOrder and its Nearest need
        // not follow the sequence.
        for (int i = 1; i < solid.Count - 1; i++) Assert.True(solid[i - 1].Nearest <= solid[i].Nearest);
    }

    [Fact]
    public void The_farthest_point_in_view_of_a_box_is_that_of_its_part_the_camera_sees()
    {
        var cam = _world.CreateObject("Cam", new Vector3(0, 17, -9)).AddComponent<Camera>();
        cam.Transform.LookAt(Vector3.Zero);
        // The shift moves the visible region off centre, so the result has to follow the actual
        // frustum planes and not assume a symmetric view.
        cam.LensShift = new Vector2(0, 0.13f);
        var eye = cam.Transform.Position;
        var frustum = new Frustum(cam.ViewMatrix * cam.ProjectionMatrix(540f / 960f));
        var vp = cam.ViewMatrix * cam.ProjectionMatrix(540f / 960f);
        // Tests a point in clip space: it is in view when x, y and z each lie within -w to w. This
        // gives an answer independent of Frustum to compare against.
        bool Seen(Vector3 p)
        {
            var c = Vector4.Transform(new Vector4(p, 1), vp);
            return c.W > 0 && MathF.Abs(c.X) <= c.W && MathF.Abs(c.Y) <= c.W && MathF.Abs(c.Z) <= c.W;
        }
        // A fixed seed, so each run tries the same points and a failure can be repeated.
        var random = new Random(5);
        // A long floor slab (much of it beyond the top of the view), a wall row, a box out of view.
        foreach (var (min, max) in new[] { (new Vector3(-20, -0.5f, -10), new Vector3(20, -0.48f, 70)), (new Vector3(-3, -0.5f, 2), new Vector3(3, 0.5f, 3)), (new Vector3(30, 0, 0), new Vector3(31, 1, 1)) })
        {
            // Stays 0 if no sample is in view. That is the case for the third box, so
            // FarthestInView must return about 0 for it.
            float sampled = 0;
            for (int i = 0; i < 200_000; i++)
            {
                var p = min + (max - min) * new Vector3(random.NextSingle(), random.NextSingle(), random.NextSingle());
                if (Seen(p)) sampled = MathF.Max(sampled, Vector3.Distance(eye, p));
            }
            float exact = frustum.FarthestInView(eye, min, max);
            // Sampling can only underestimate the farthest distance. The exact value may therefore
            // not fall short of it beyond rounding, but may exceed it by up to 0.3, since random
            // points rarely land right on the farthest corner.
            Assert.True(exact >= sampled - 1e-3f, $"box {min}..{max}: {exact} short of a seen point at {sampled}");
            Assert.True(exact <= sampled + 0.3f, $"box {min}..{max}: {exact} past the farthest seen point {sampled}");
        }
    }

    public static TheoryData<string, Mesh, bool> Shapes => new()
    {
        { "cube", Mesh.Cube, true }, { "plane", Mesh.Plane, true }, { "quad", Mesh.Quad, true },
        { "sphere", Mesh.Sphere, false }, { "cylinder", Mesh.Cylinder, false }, { "capsule", Mesh.Capsule, false },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Only_shapes_with_flat_triangles_are_lit_at_their_corners(string name, Mesh mesh, bool faceted)
    {
        Assert.True(faceted == mesh.IsFaceted, name);
        var (centre, radius) = mesh.BoundingSphere;
        // The sphere must enclose all vertices, or it would understate the space the mesh takes
        // up. The small margin absorbs rounding for vertices lying on its surface.
        Assert.All(mesh.Vertices, v => Assert.True(Vector3.Distance(v, centre) <= radius + 1e-5f, name));
    }

    // ---- cameras -----------------------------------------------------------------------

    [Fact]
    public void Camera_main_is_the_first_enabled_camera()
    {
        Assert.Null(Camera.main);
        var first = _world.CreateObject("First").AddComponent<Camera>();
        var second = _world.CreateObject("Second").AddComponent<Camera>();
        Assert.Same(first, Camera.main);

        first.Enabled = false;
        Assert.Same(second, Camera.main);
        first.Enabled = true;
        Assert.Same(first, Camera.main); // back in its place, not behind the newer one

        // Here the camera's own Enabled flag stays true; deactivating its object must be enough to
        // pass it over. Once the second camera is destroyed, none is left and the property returns
        // null.
        first.GameObject.SetActive(false);
        Assert.Same(second, Camera.main);
        _world.DestroyImmediate(second.GameObject);
        Assert.Null(Camera.main);
    }

    [Fact]
    public void The_camera_projection_keeps_x_to_the_right_and_far_things_higher_up()
    {
        var ball = new Vector3(2, 0.4f, 3);
        var go = _world.CreateObject("Camera", ball + new Vector3(0, 10, -4));
        go.Transform.LookAt(ball);
        var cam = go.AddComponent<Camera>();
        var screen = new Vector2(540, 960);

        var centre = cam.WorldToScreenPoint(ball, screen);
        // The camera looks straight at the ball, so it must land on the middle of a 540 by 960
        // screen. For a point on the view axis the depth in Z equals the full distance, here about
        // 10.77.
        Assert.Equal(270, centre.X, 1);
        Assert.Equal(480, centre.Y, 1);
        Assert.Equal(Vector3.Distance(go.Transform.Position, ball), centre.Z, 2);

        Assert.True(cam.WorldToScreenPoint(ball + Vector3.UnitX, screen).X > 300);
        // Pixel rows count downwards, so a point farther along Z, which appears higher up, gets a
        // smaller Y.
        Assert.True(cam.WorldToScreenPoint(ball + Vector3.UnitZ, screen).Y < 450);
        // A point behind the camera gets a negative Z, which lets callers tell it from one in
        // front.
        Assert.True(cam.WorldToScreenPoint(go.Transform.Position - go.Transform.Forward, screen).Z < 0);

        var (origin, dir) = cam.ScreenPointToRay(new Vector2(270, 480), screen);
        Assert.Equal(go.Transform.Position, origin);
        Assert.True(Vector3.Dot(dir, Vector3.Normalize(ball - origin)) > 0.9999f);
        // A ray through any pixel comes back to that pixel.
        var (_, d2) = cam.ScreenPointToRay(new Vector2(100, 800), screen);
        // All points along a ray share one pixel, so the distance 7 is arbitrary. An off-centre
        // pixel also exposes a flipped axis, which the middle of the screen would hide.
        var back = cam.WorldToScreenPoint(origin + d2 * 7, screen);
        Assert.Equal(100, back.X, 1);
        Assert.Equal(800, back.Y, 1);
    }

    [Fact]
    public void A_lens_shift_moves_the_image_without_turning_the_camera_and_rays_still_meet_their_pixels()
    {
        var ball = new Vector3(2, 0.4f, 3);
        var go = _world.CreateObject("Camera", ball + new Vector3(0, 17, -9));
        go.Transform.LookAt(ball);
        var cam = go.AddComponent<Camera>();
        cam.LensShift = new Vector2(0, 0.1f);
        var screen = new Vector2(540, 960);

        // What the camera looks at shows a tenth of the height below the middle.
        var at = cam.WorldToScreenPoint(ball, screen);
        Assert.Equal(270, at.X, 1);
        // A shift of 0.1 times the height of 960 is 96 pixels, added because Y grows downwards.
        Assert.Equal(480 + 96, at.Y, 1);
        foreach (var pixel in new[] { new Vector2(270, 576), new Vector2(30, 120), new Vector2(500, 900) })
        {
            var (origin, dir) = cam.ScreenPointToRay(pixel, screen);
            // Both conversions must apply the shift. If only one did, the result would be 96
            // pixels off in Y.
            var back = cam.WorldToScreenPoint(origin + dir * 9, screen);
            Assert.Equal(pixel.X, back.X, 1);
            Assert.Equal(pixel.Y, back.Y, 1);
        }
    }

    [Fact]
    public void Clip_planes_in_the_wrong_order_are_refused()
    {
        // The first call puts the near plane at 10 behind the far plane at 1; the second has a
        // near plane of 0, with which a perspective projection cannot tell depths apart.
        Assert.Throws<ArgumentOutOfRangeException>(() => CameraMath.Perspective(45, 1, 10, 1));
        Assert.Throws<ArgumentOutOfRangeException>(() => CameraMath.Perspective(45, 1, 0, 100));
    }

    // ---- particles and shadows ---------------------------------------------------------

    [Fact]
    public void A_burst_flies_falls_and_is_gone_after_its_lifetime()
    {
        var go = _world.CreateObject("Pop", new Vector3(0, 1, 0));
        var burst = go.AddComponent(new ParticleBurst { Count = 20, Lifetime = 0.5f, Speed = 4, Gravity = 10, DestroyWhenDone = true });
        // The particles exist as soon as the component is attached, before any step has run.
        Assert.Equal(20, burst.AliveCount);

        _host.Run(6); // 0.2 s: everyone still alive, spread out and pulled down
        Assert.Equal(20, burst.AliveCount);
        Assert.All(burst.Particles, p => Assert.True(Vector3.Distance(p.Position, new Vector3(0, 1, 0)) > 0.1f));
        // Launch speed is 4, so no particle should rise faster than that at the start. Gravity of
        // 10 takes off about 2 in 0.2 s; the bound of 2.5 asks for only 0.15 s of pull and so
        // leaves some slack.
        Assert.All(burst.Particles, p => Assert.True(p.Velocity.Y < 4 - 10 * 0.15f));

        // Another 0.625 s brings the total to about 0.825 s, well past the lifetime of 0.5 s. The
        // extra step afterwards gives DestroyWhenDone time to remove the object.
        _host.RunSeconds(0.5f * 1.25f);
        Assert.Equal(0, burst.AliveCount);
        _host.Step();
        Assert.True(go.IsDestroyed);
    }

    [Fact]
    public void A_seeded_burst_repeats_and_particles_shrink_to_nothing()
    {
        ParticleBurst Make()
        {
            // PlayOnEnable is off so that attaching the component emits nothing. The seed has to
            // be set before Play, or the velocities would not come from it.
            var b = new ParticleBurst { PlayOnEnable = false, Count = 5 };
            _world.CreateObject("P").AddComponent(b);
            b.SetSeed(99);
            b.Play();
            return b;
        }
        var a = Make();
        var b = Make();
        Assert.Equal(a.Particles.Select(p => p.Velocity), b.Particles.Select(p => p.Velocity));

        var p0 = a.Particles[0];
        Assert.Equal(p0.Size, p0.CurrentSize);
        // Sets the age directly instead of running the world. At 99 percent of its life a particle
        // must be below 5 percent of its starting size.
        p0.Age = p0.Lifetime * 0.99f;
        Assert.True(p0.CurrentSize < p0.Size * 0.05f);
    }

    /// <summary>
    /// Opacity falls in proportion to the height above the floor at 0.4. At 2.4 the object is 2 up,
    /// half of FadeHeight, so 0.6 becomes 0.3; at 4.4 it reaches 0 and at 9 it stays there instead
    /// of going negative.
    /// </summary>
    [Theory]
    [InlineData(0.4f, 0.6f)]
    [InlineData(2.4f, 0.3f)]
    [InlineData(4.4f, 0f)]
    [InlineData(9f, 0f)]
    public void A_blob_shadow_fades_as_its_object_rises(float height, float expected)
    {
        var s = _world.CreateObject("Ball", new Vector3(0, height, 0)).AddComponent(new BlobShadow { Opacity = 0.6f, FadeHeight = 4f, FloorY = 0.4f });
        Assert.Equal(expected, s.CurrentOpacity, 3);
        var p = s.FloorPoint(Light.DefaultDirection);
        Assert.Equal(0.4f, p.Y);
        // At floor height there is no distance to travel along the light, so the shadow sits right
        // under the object; any higher and it shifts towards positive X.
        Assert.True(height <= 0.4f ? p.X == 0 : p.X > 0); // slides away from the light, down-wind
    }

    [Fact]
    public void A_sprite_shows_only_its_rectangle_of_the_texture()
    {
        var tex = new Texture(64, 32);
        // The rectangle is x, y, width and height in pixels. Tiling is its size over the
        // texture's, 32/64 and 16/32; offset is its corner over the texture's size, 16/64 and
        // 8/32.
        var s = _world.CreateObject("Icon").AddComponent(new SpriteRenderer { Sprite = new Sprite(tex, new Vector4(16, 8, 32, 16)) });
        Assert.Equal(new Vector2(0.5f, 0.5f), s.Material.Tiling);
        Assert.Equal(new Vector2(0.25f, 0.25f), s.Material.Offset);
        Assert.Same(tex, s.Material.Texture);
        Assert.Contains(s, RenderScene.For(_world).Sprites);
    }

    // ---- window host pieces that need no window ----------------------------------------

    [Fact]
    public void Every_game_key_is_driven_by_a_window_key()
    {
        // The set drops repeats, so its count is the number of distinct game keys even if one has
        // several bindings.
        var mapped = WindowHost.KeyBindings.Select(b => b.key).ToHashSet();
        // Walks the enum itself, so a newly added Key without a binding fails here. None stands
        // for no key and is left out.
        foreach (var k in Enum.GetValues<Key>())
            if (k != Key.None) Assert.Contains(k, mapped);
        Assert.Equal(mapped.Count, WindowHost.KeyBindings.Select(b => b.rl).Distinct().Count());
    }

}
