/*
 * Checks the weapon trail ribbon, the player's skill aim shapes and the monsters' skill warnings.
 * The trail tests go from the vertex pool through the spline to the whole component, which samples
 * the blade in Step and writes three vertices per row into the pool. The aim tests compare element
 * names, sizes and stick offsets with worked values. The warning tests replace the static clock of
 * PreSkillArea and run host frames, because the warning updates its elements during a frame. The
 * host is global, so tests that use scene objects reset it first.
 */
using System.Numerics;
using Vexa.Client.Combat;
using Vexa.Engine;
using Vexa.Engine.Rendering;

namespace Vexa.Client.Tests.Combat;

public sealed class WeaponTrailTests
{
    /// <summary>
    /// A trail has 60 rows of 3 vertices, which is 180, and 59 gaps between rows of 12 indices
    /// each, which is 708. The arrays come out longer, at 220 and 762, so 40 vertices and 54
    /// indices remain spare after a single growth.
    /// </summary>
    [Fact]
    public void A_default_trail_takes_180_vertices_and_708_indices_in_arrays_grown_once()
    {
        var pool = new TrailVertexPool(new Mesh(), null);

        var seg = pool.GetVertices(60 * 3, 59 * 12);

        Assert.Equal((0, 0, 180, 708), (seg.VertStart, seg.IndexStart, seg.VertCount, seg.IndexCount));
        Assert.Equal(220, pool.Vertices.Length);
        Assert.Equal(762, pool.Indices.Length);
        Assert.All(pool.UVs2, uv => Assert.Equal(new Vector2(1, 0), uv));
        Assert.True(pool.VertCountChanged);
    }

    [Fact]
    public void The_upload_hands_over_only_what_changed()
    {
        var mesh = new Mesh();
        var pool = new TrailVertexPool(mesh, null);
        pool.GetVertices(180, 708);
        // The first upload sends everything and clears the change flags, so the second one below
        // shows only what the later edits cause.
        pool.LateUpdate();
        var uvs = mesh.Uv;

        pool.Vertices[0] = Vector3.One;
        // The array is swapped without raising UVChanged, so the mesh must keep its old UVs. The
        // edited vertex must arrive although the test raises no flag for it.
        pool.UVs = new Vector2[pool.UVs.Length];
        pool.LateUpdate();

        Assert.Same(uvs, mesh.Uv);
        Assert.Equal(Vector3.One, mesh.Vertices[0]);
        Assert.False(pool.VertCountChanged);
    }

    [Fact]
    public void The_spline_passes_through_its_points_and_rounds_between_them()
    {
        var spline = new TrailSpline();
        spline.AddControlPoint(new Vector3(0, 0, 0), Vector3.UnitY);
        spline.AddControlPoint(new Vector3(1, 0, 0), Vector3.UnitY);
        spline.AddControlPoint(new Vector3(2, 0, 0), Vector3.UnitY);
        spline.AddControlPoint(new Vector3(3, 0, 0), Vector3.UnitY);
        spline.RefreshSpline();

        // Four control points give three segments, starting at 0, 1 and 2. Share 1 ends at x 2, so
        // the measured length is 2 and share 0.5 lies at x 1; the last point, at x 3, is not
        // reached.
        Assert.Equal([0f, 1f, 2f], spline.mSegments.Select(s => s.Dist));
        Assert.Equal(Vector3.Zero, spline.InterpolateByLen(0));
        Assert.Equal(1.0f, spline.InterpolateByLen(0.5f).X, 4);
        Assert.Equal(2.0f, spline.InterpolateByLen(1f).X, 4);
        Assert.Equal(Vector3.UnitY, spline.InterpolateNormalByLen(0.3f));
    }

    /// <summary>
    /// Fades outside 0 to 1 ask for places beyond the ends of the spline. The named kinds cover
    /// points that all coincide, a run of equal points in the middle, one point alone and no
    /// points, where lengths to divide by can be zero.
    /// </summary>
    public static TheoryData<string, float> RowSplines => new()
    {
        { "swing", 1f },
        { "swing", 0.37f },
        { "swing", 0f },
        { "swing", 1.6f },
        { "swing", -0.5f },
        { "still", 1f },
        { "pause", 1f },
        { "single", 1f },
        { "none", 1f },
    };

    // The row walk must give, bit for bit, the ribbon that locating each row on its own gives.
    [Theory]
    [MemberData(nameof(RowSplines))]
    public void Ribbon_rows_are_exactly_the_points_located_one_by_one(string kind, float fade)
    {
        var spline = new TrailSpline();
        // The fixed seed gives the same points on every run, so a mismatch in the last bit can be
        // reproduced.
        var random = new Random(7);
        var count = kind switch { "single" => 1, "none" => 0, _ => 14 };
        for (var i = 0; i < count; i++)
        {
            var a = i * 0.35f;
            var p = kind switch
            {
                "still" => new Vector3(0.5f, 1, 0),
                "pause" when i is > 3 and < 8 => new Vector3(2, 1, 0),
                _ => new Vector3(MathF.Cos(a) * 1.5f, 1 + (random.NextSingle() * 0.1f), MathF.Sin(a) * 1.5f),
            };
            // The factor stretches normals to a length between 1 and 4, so a walk that forgets to
            // normalize gives a wrong width. In the pause case point 5 has no normal at all, which
            // exercises the zero-length branch.
            var n = kind == "pause" && i == 5 ? Vector3.Zero : new Vector3(MathF.Cos(a), random.NextSingle() - 0.5f, MathF.Sin(a)) * (1 + (3 * random.NextSingle()));
            spline.AddControlPoint(p, n);
        }

        spline.RefreshSpline();
        var vertices = new Vector3[180];
        var shares = Enumerable.Range(0, 60).Select(i => i / 60f).ToArray();

        spline.SampleRibbon(fade, shares, 0.4f, vertices);

        for (var i = 0; i < 60; i++)
        {
            // The share is multiplied in the same form as the input, fade * (i / 60f). Regrouping
            // the factors could round differently and break the bitwise comparison.
            spline.Interpolate(fade * (i / 60f), out var p, out var n);
            // A normal that is almost zero gives no offset, so the three vertices of that row fall
            // together; normalizing a zero vector would give NaN. Otherwise the edges lie 0.4
            // either side of the centre.
            var h = (n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.Zero) * 0.4f;
            Assert.Equal(Bits(p + h), Bits(vertices[3 * i]));
            Assert.Equal(Bits(p), Bits(vertices[(3 * i) + 1]));
            Assert.Equal(Bits(p - h), Bits(vertices[(3 * i) + 2]));
        }
    }

    [Fact]
    public void The_ribbon_takes_a_new_colour_and_a_replaced_store_gets_its_uvs_and_colours()
    {
        EngineHost.Reset(new ManualTimeSource());
        var root = new SceneObject("blade");
        var trail = root.AddComponent<WeaponTrail>();
        trail.Activate();
        var pool = trail.mVertexPool!;
        // Each row holds edge, centre, edge, so index 3 * 30 + 1 is the centre of row 30. Its U is
        // 0.5 across the width and its V is 30 / 60 = 0.5 along the trail.
        Assert.Equal(new Vector2(0.5f, 0.5f), pool.UVs[(3 * 30) + 1]);
        Assert.Equal(Color.White, pool.Colors[0]);

        trail.MyColor = new Color(1, 0, 0, 0.5f);
        // The fresh arrays hold zeros. A trail that skips rewriting because its own UVs have not
        // changed would leave them blank, so it has to notice that the arrays were replaced.
        pool.UVs = new Vector2[pool.UVs.Length];
        pool.Colors = new Color[pool.Colors.Length];
        trail.UpdateVertex();

        Assert.Equal(new Vector2(1, 59 / 60f), pool.UVs[(3 * 59) + 2]);
        Assert.All(pool.Colors.Take(180), c => Assert.Equal(new Color(1, 0, 0, 0.5f), c));
        Assert.True(pool.UVChanged && pool.ColorChanged);

        // Here the arrays stay the same and only the colour differs, so the colour change alone
        // must cause a rewrite.
        trail.MyColor = Color.White;
        trail.UpdateVertex();
        Assert.All(pool.Colors.Take(180), c => Assert.Equal(Color.White, c));
    }

    /// <summary>
    /// Comparing the raw bits is stricter than float equality: it tells 0 from -0, and it accepts a
    /// NaN only when the same NaN bits are expected.
    /// </summary>
    private static (int, int, int) Bits(Vector3 v) =>
        (BitConverter.SingleToInt32Bits(v.X), BitConverter.SingleToInt32Bits(v.Y), BitConverter.SingleToInt32Bits(v.Z));

    [Fact]
    public void A_blade_at_rest_collapses_every_row_onto_the_head()
    {
        EngineHost.Reset(new ManualTimeSource());
        var root = new SceneObject("blade");
        var a = new SceneObject("start");
        a.Transform.SetParent(root.Transform, worldPositionStays: false);
        var b = new SceneObject("end");
        b.Transform.SetParent(root.Transform, worldPositionStays: false);
        b.Transform.LocalPosition = new Vector3(0, 1, 0);
        var trail = root.AddComponent<WeaponTrail>();
        trail.PointStart = a.Transform;
        trail.PointEnd = b.Transform;

        trail.Init();
        trail.Activate();
        // A long frame takes one sample; what it left over makes the next short frame sample too.
        trail.Step(0.05f);
        Assert.Equal(1, trail.samples);
        trail.Step(0.001f);

        // The blade runs from (0, 0, 0) to (0, 1, 0), so the width is 1 and every centre vertex
        // sits at y 0.5. The first vertex of the head row is the blade's end, at y 1.
        Assert.Equal(1f, trail.TrailWidth, 4);
        Assert.Equal(2, trail.samples);
        var v = trail.mVertexPool!.Vertices;
        for (var row = 0; row < trail.Granularity; row++)
        {
            Assert.Equal(new Vector3(0, 0.5f, 0), v[(3 * row) + 1]);
        }

        Assert.Equal(new Vector3(0, 1, 0), v[0]);
    }

    [Fact]
    public void A_trail_set_up_elsewhere_shows_collapsed_onto_the_blade_where_it_is_activated()
    {
        EngineHost.Reset(new ManualTimeSource());
        var root = new SceneObject("blade");
        var a = new SceneObject("start");
        a.Transform.SetParent(root.Transform, worldPositionStays: false);
        var b = new SceneObject("end");
        b.Transform.SetParent(root.Transform, worldPositionStays: false);
        b.Transform.LocalPosition = new Vector3(0, 1, 0);
        var trail = root.AddComponent<WeaponTrail>();
        trail.PointStart = a.Transform;
        trail.PointEnd = b.Transform;
        // Set up at the origin on purpose: if Activate kept the positions recorded here, the rows
        // would stretch from x 0 to x 30.
        trail.Init();

        root.Transform.Position = new Vector3(30, 0, 0);
        trail.Activate();

        var v = trail.mVertexPool!.Vertices;
        for (var row = 0; row < trail.Granularity; row++)
        {
            Assert.Equal(30f, v[(3 * row) + 1].X, 3);
        }
    }

    /// <summary>
    /// One sample, a few, and many: old points could show up at once or only while the history is
    /// still filling, so the ribbon is checked at different lengths.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(20)]
    public void A_trail_that_samples_before_any_activation_draws_no_ribbon_back_to_where_it_was_set_up(int frames)
    {
        EngineHost.Reset(new ManualTimeSource());
        var root = new SceneObject("blade");
        var a = new SceneObject("start");
        a.Transform.SetParent(root.Transform, worldPositionStays: false);
        var b = new SceneObject("end");
        b.Transform.SetParent(root.Transform, worldPositionStays: false);
        b.Transform.LocalPosition = new Vector3(0, 1, 0);
        var trail = root.AddComponent<WeaponTrail>();
        trail.PointStart = a.Transform;
        trail.PointEnd = b.Transform;
        trail.Init();

        // The model is placed after its components started.
        root.Transform.Position = new Vector3(30, 0, 0);
        for (var i = 0; i < frames; i++)
        {
            // Steps of 1/60 s give exactly one sample each, as the assertion on samples below
            // confirms.
            trail.Step(1f / 60);
        }

        Assert.Equal(frames, trail.samples);
        var v = trail.mVertexPool!.Vertices;
        for (var row = 0; row < trail.Granularity; row++)
        {
            Assert.Equal(30f, v[(3 * row) + 1].X, 3);
        }

        // The control points are checked as well as the vertices, because the ribbon does not
        // reach every control point and an old one could stay hidden in the spline.
        Assert.All(trail.mSpline.mControlPoints, c => Assert.Equal(30f, c.Position.X, 3));
    }

    [Fact]
    public void A_smooth_stop_hides_the_trail_once_its_fade_has_run_out()
    {
        EngineHost.Reset(new ManualTimeSource());
        var root = new SceneObject("blade");
        var trail = root.AddComponent<WeaponTrail>();
        trail.Activate();

        trail.StopSmoothly(0.05f);
        // Five steps of 1/60 s make about 0.083 s, past the 0.05 s fade with some margin. The fade
        // value then lies below zero, and both the blade object and the separate mesh object must
        // be off.
        for (var i = 0; i < 5; i++)
        {
            trail.Step(1f / 60);
        }

        Assert.True(trail.mFadeT < 0);
        Assert.False(root.ActiveSelf);
        Assert.False(trail.TrailMesh!.ActiveSelf);
    }
}

public sealed class SkillAreaTests
{
    /// <summary>
    /// One factor scales all axes, so a test can divide an expected world size by a single number.
    /// </summary>
    private static SceneObject Caster(float scale = 1)
    {
        var obj = new SceneObject("caster");
        obj.Transform.LocalScale = new Vector3(scale);
        return obj;
    }

    [Fact]
    public void The_aim_shape_is_the_default_before_the_first_frame_and_keeps_what_the_scripts_set()
    {
        EngineHost.Reset(new ManualTimeSource());
        var area = new SceneObject("a").AddComponent<SkillArea>();
        Assert.Equal(SkillAreaType.OuterCircle_InnerSector, area.areaType);

        // Set before any frame has run, so the two frames that follow would reveal a start-up step
        // that puts the default shape back.
        area.SetSkillAreaType(SkillAreaType.OuterCircle_InnerCircle, 90, 8, 1.5f, 2);
        EngineHost.Current.RunFrames(2, 0.02f);

        Assert.Equal(SkillAreaType.OuterCircle_InnerCircle, area.areaType);
        Assert.Equal((90, 8f, 1.5f), (area.angle, area.outerRadius, area.innerRadius));
    }

    /// <summary>
    /// The angle only matters for the sector: 135 has an element of its own, while 30 has none and
    /// leaves just the outer circle. The last case passes 30 with an inner circle to show that it
    /// is ignored there.
    /// </summary>
    [Theory]
    [InlineData(SkillAreaType.OuterCircle, 60, "OuterCircle")]
    [InlineData(SkillAreaType.OuterCircle_InnerCube, 60, "OuterCircle Cube")]
    [InlineData(SkillAreaType.OuterCircle_InnerSector, 135, "OuterCircle Sector135")]
    [InlineData(SkillAreaType.OuterCircle_InnerSector, 30, "OuterCircle")]
    [InlineData(SkillAreaType.OuterCircle_InnerCircle, 30, "OuterCircle InnerCircle")]
    public void Each_aim_shape_shows_its_elements(SkillAreaType type, int angle, string elements)
    {
        EngineHost.Reset(new ManualTimeSource());
        var area = new SceneObject("a").AddComponent<SkillArea>();
        area.SetSkillAreaType(type, angle, 6, 6, 2);

        Assert.Equal(elements, string.Join(" ", area.Elements()));
    }

    [Fact]
    public void Element_sizes_are_world_units_on_a_scaled_caster()
    {
        EngineHost.Reset(new ManualTimeSource());
        var area = new SceneObject("a").AddComponent<SkillArea>();
        area.SetSkillAreaType(SkillAreaType.OuterCircle_InnerCube, 60, 8, 6, 2);
        var caster = Caster(2);
        var element = new SceneObject("Cube");

        SkillAreaTint.Prepare(element.Transform, area.ElementSize(SkillArea.SKillAreaElement.Cube), caster);

        // The cube measures 2 wide, 1 high and 6 long in world units, the length being the inner
        // radius. On a caster scaled by 2 the local scale is half of that, (1, 0.5, 3). Circles
        // are sized by diameter, so radius 8 gives 16.
        Assert.Equal(new Vector3(1, 0.5f, 3), element.Transform.LocalScale);
        Assert.Equal(new Vector3(16, 1, 16), area.ElementSize(SkillArea.SKillAreaElement.OuterCircle));
    }

    [Fact]
    public void The_stick_points_relative_to_the_camera_and_the_range()
    {
        EngineHost.Reset(new ManualTimeSource());
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>();
        cam.Transform.Rotation = SkillAreaTint.Yaw(90);
        var area = new SceneObject("a").AddComponent<SkillArea>();
        area.SetSkillAreaType(SkillAreaType.OuterCircle_InnerCircle, 60, 8, 1.5f, 2);

        var offset = area.GetDirToLookAt(new Vector3(0.5f, 0, 0));

        // Half the stick to the right with the camera turned a quarter: 4 units, towards the camera's right.
        Assert.Equal(4f, offset.Length(), 3);
        // After a quarter turn the camera's right lies along the z axis, so the expected X is
        // about 0. An offset left unturned would have the right length but an X of 4.
        Assert.Equal(Vector3.Transform(Vector3.UnitX, cam.Transform.Rotation).X * 4, offset.X, 3);
        Assert.Equal(new Vector3(3, 1, 3), area.ElementSize(SkillArea.SKillAreaElement.InnerCircle));
    }
}

public sealed class PreSkillAreaTests
{
    /// <summary>
    /// Seconds as seen by the warning. Tests set it directly, so the fill depends on this value and
    /// not on the frame lengths passed to RunFrames.
    /// </summary>
    private float _clock;

    public PreSkillAreaTests()
    {
        EngineHost.Reset(new ManualTimeSource());
        // Now is static, so each test instance installs a delegate that reads its own clock,
        // replacing the one from the test before.
        PreSkillArea.Now = () => _clock;
    }

    private PreSkillArea Warning(float yaw = 0)
    {
        var monster = new SceneObject("Monster_1");
        monster.Transform.Rotation = SkillAreaTint.Yaw(yaw);
        var area = monster.AddComponent<PreSkillArea>();
        area.player = monster;
        return area;
    }

    /// <summary>
    /// The warning picks up objects by name below its holder, so elements made here in advance are
    /// the ones it scales, turns and tints, and the test can keep hold of them.
    /// </summary>
    private static SceneObject Element(PreSkillArea area, string name)
    {
        var holder = SkillAreaTint.Holder(area.player!, PreSkillArea.HolderName);
        var obj = new SceneObject(name);
        obj.Transform.SetParent(holder.Transform, worldPositionStays: false);
        return obj;
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(1f, 0.5f)]
    [InlineData(2f, 1f)]
    [InlineData(5f, 1f)]
    [InlineData(-3f, 0f)]
    public void The_fill_grows_to_the_outline_over_the_warning_time(float elapsed, float share)
    {
        var area = Warning();
        var outline = Element(area, "Cube");
        var fill = Element(area, "Cube_Fill");
        // After the shape come angle 0, radius 0, length 6, width 2, warning time 2, start time 10
        // and turn 0. The share is (clock - 10) / 2 held within 0 to 1: clock 11 gives 0.5, 15
        // gives 1, and 7, before the start, gives 0.
        area.SetSkillAreaType(PreSkillAreaType.Cube, 0, 0, 6, 2, 2, 10, 0);
        EngineHost.Current.RunFrames(1, 0.02f);

        _clock = 10 + elapsed;
        EngineHost.Current.RunFrames(1, 0.02f);

        Assert.Equal(share, area.progress, 3);
        Assert.Equal(new Vector3(2, 1, 6), outline.Transform.LocalScale);
        Assert.Equal(new Vector3(2, 1, 6) * share, fill.Transform.LocalScale);
    }

    [Fact]
    public void A_turned_warning_looks_along_the_monster_yaw_less_the_turn()
    {
        var area = Warning(yaw: 30);
        var outline = Element(area, "Sector60");
        Element(area, "Sector60_Fill");

        // The monster's yaw of 30 less the turn of 90 gives the -60 expected below. A sector is
        // scaled by its radius, 3, and not by the diameter as the aim circles are.
        area.SetSkillAreaType(PreSkillAreaType.Sector, 60, 3, 0, 0, 1, 0, 90);
        EngineHost.Current.RunFrames(2, 0.02f);

        var forward = outline.Transform.Forward;
        var expected = Vector3.Transform(Vector3.UnitZ, SkillAreaTint.Yaw(-60));
        Assert.True(Vector3.Distance(expected, forward) < 1e-3f, $"{forward}");
        Assert.Equal(new Vector3(3, 1, 3), outline.Transform.LocalScale);
    }

    // The warning keeps its elements' turn while nothing moves; each of these changes must turn them again.
    [Theory]
    [InlineData("monster turns")]
    [InlineData("monster moves")]
    [InlineData("turn changes")]
    [InlineData("element turned by hand")]
    [InlineData("holder turns")]
    [InlineData("element moved")]
    public void A_warning_follows_every_change_of_its_monster_and_elements(string change)
    {
        var area = Warning(yaw: 30);
        var outline = Element(area, "Sector90");
        var fill = Element(area, "Sector90_Fill");
        // Moving the fill off the centre gives it another line to the common aim point than the
        // outline has, so a turn computed once and copied to both would fail.
        fill.Transform.LocalPosition = new Vector3(0.5f, 0, 0);
        area.SetSkillAreaType(PreSkillAreaType.Sector, 90, 3, 0, 0, 1, 0, 20);
        EngineHost.Current.RunFrames(2, 0.02f);
        var monster = area.player!.Transform;
        var holder = outline.Transform.Parent!;

        switch (change)
        {
            case "monster turns": monster.Rotation = SkillAreaTint.Yaw(75); break;
            case "monster moves": monster.Position = new Vector3(4, 0, -2); break;
            case "turn changes": area.dirAngle = -40; break;
            // The two elements get different wrong turns, so each must be found and put right on
            // its own.
            case "element turned by hand": outline.Transform.LocalRotation = SkillAreaTint.Yaw(170); fill.Transform.LocalRotation = SkillAreaTint.Yaw(-120); break;
            case "holder turns": holder.LocalRotation = SkillAreaTint.Yaw(50); break;
            case "element moved": fill.Transform.LocalPosition = new Vector3(-2, 0, 1); break;
        }

        // A single frame has to be enough; a warning that catches up a frame late fails here.
        EngineHost.Current.RunFrames(1, 0.02f);

        // What turning every frame from scratch gives.
        var aim = monster.Position + Vector3.Transform(Vector3.UnitZ, SkillAreaTint.Yaw(monster.EulerAngles.Y - area.dirAngle));
        foreach (var element in new[] { outline, fill })
        {
            var expected = new SceneObject("expected");
            expected.Transform.SetParent(element.Transform.Parent, worldPositionStays: false);
            expected.Transform.LocalPosition = element.Transform.LocalPosition;
            // The reference starts 33 degrees off the element's turn, so it can only match if
            // LookAlong really turns it. Without this, an element left unturned would be compared
            // with itself.
            expected.Transform.LocalRotation = element.Transform.LocalRotation * SkillAreaTint.Yaw(33);
            SkillAreaTint.LookAlong(expected.Transform, aim);
            Assert.Equal(expected.Transform.LocalRotation, element.Transform.LocalRotation);
        }
    }

    [Fact]
    public void A_replaced_element_object_brings_its_own_renderers_and_is_tinted_as_a_reused_one()
    {
        var area = Warning();
        var first = Element(area, "Circle");
        first.AddComponent<MeshRenderer>().SharedMaterial = new Material();
        Element(area, "Circle_Fill");
        area.SetSkillAreaType(PreSkillAreaType.Circle, 0, 3, 0, 0, 1, 0, 0);
        EngineHost.Current.RunFrames(1, 0.02f);

        // The first object has to leave the holder, or two children would share the name Circle
        // and the lookup could still find the old one.
        first.Transform.SetParent(null, worldPositionStays: false);
        var second = Element(area, "Circle");
        var renderer = second.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = new Material();
        area.SetSkillAreaType(PreSkillAreaType.Circle, 0, 3, 0, 0, 1, 0, 0);
        EngineHost.Current.RunFrames(1, 0.02f);

        // Exactly one renderer, the new one: the list must be rebuilt for the replacement and must
        // not keep the renderer of the detached object.
        Assert.Same(renderer, Assert.Single(area.allElementRender[PreSkillArea.PreSKillAreaElement.Circle]));
        Assert.Equal(SkillAreaTint.hitColor, renderer.Material!.GetColor(SkillAreaMesh.TintProperty));
    }

    [Theory]
    [InlineData(PreSkillAreaType.Sector, 30)]
    [InlineData((PreSkillAreaType)7, 60)]
    public void An_unknown_shape_or_cone_shows_nothing(PreSkillAreaType type, int angle)
    {
        // No element is prepared here, because the Element helper makes the holder itself and
        // would spoil the check that an unknown shape or a sector of 30 degrees leaves no holder
        // behind.
        var area = Warning();

        area.SetSkillAreaType(type, angle, 3, 3, 3, 1, 0, 0);
        EngineHost.Current.RunFrames(2, 0.02f);

        Assert.Null(area.Pair());
        Assert.Null(area.player!.Transform.Find(PreSkillArea.HolderName));
    }
}
