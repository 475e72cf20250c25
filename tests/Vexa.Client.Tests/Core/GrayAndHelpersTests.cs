/*
 * Tests the static helpers of CoreUtil and LuaHelper: graying of UI graphics, particle scaling,
 * memory clearing, web requests, random floats, point conversion and callback logging. Graying has
 * shared static state: GrayCount holds the objects currently gray, and GrayMaterial exists as long
 * as that registry has entries. The material is built from a built-in resource that the
 * constructor registers before each test. Dispose empties the registry again, because one test
 * leaves an entry behind on purpose.
 */
using System.Numerics;
using Vexa.Client.Core;
using Vexa.Client.Tests.Boot;
using Vexa.Engine;
using Vexa.Engine.Particles;
using Vexa.Engine.Rendering;
using Vexa.Engine.UI;
using CoreUtil = Vexa.Client.Core.Util;

namespace Vexa.Client.Tests.Core;

public sealed class GrayAndHelpersTests : IDisposable
{
    private readonly BootWorld _world = new();

    /// <summary>
    /// Runs before each test, so a test that replaces the resource with bad text does not spoil the
    /// next one.
    /// </summary>
    public GrayAndHelpersTests() =>
        BuiltinResources.Register(CoreUtil.GrayMaterialResource, new TextAsset("UIGray", "{ \"shader\": \"UI/Gray\", \"color\": [1, 1, 1, 0.5] }"));

    public void Dispose()
    {
        // The registry is static, so an entry left here would keep the material from being
        // released in a later test.
        CoreUtil.GrayCount.Clear();
        _world.Dispose();
    }

    private static Image Graphic(string name, Transform? parent = null)
    {
        var go = new SceneObject(name, typeof(RectTransform));
        if (parent is not null)
        {
            go.Transform.SetParent(parent, false);
        }

        return go.AddComponent<Image>();
    }

    [Fact]
    public void Gray_on_then_off_for_one_graphic_destroys_the_shared_material()
    {
        var image = Graphic("A");
        CoreUtil.SetUIGray(image.SceneObject, true);
        // Held locally because the static property turns null on release, and the destroyed object
        // is still needed for the IsAlive check.
        var material = CoreUtil.GrayMaterial;
        Assert.NotNull(material);
        Assert.Equal("UI/Gray", material!.ShaderName);
        Assert.Same(material, image.Material);

        CoreUtil.SetUIGray(image.SceneObject, false);
        Assert.Null(image.Material);
        Assert.Null(CoreUtil.GrayMaterial);
        Assert.False(material.IsAlive());
    }

    [Fact]
    public void Two_gray_graphics_keep_the_material_until_both_are_back()
    {
        var a = Graphic("A");
        var b = Graphic("B");
        CoreUtil.SetUIGray(a.SceneObject, true);
        CoreUtil.SetUIGray(b.SceneObject, true);
        // One of two users is gone, so the material must survive and stay on b; it goes when the
        // second is restored.
        CoreUtil.SetUIGray(a.SceneObject, false);
        Assert.NotNull(CoreUtil.GrayMaterial);
        Assert.Same(CoreUtil.GrayMaterial, b.Material);
        CoreUtil.SetUIGray(b.SceneObject, false);
        Assert.Null(CoreUtil.GrayMaterial);
    }

    [Fact]
    public void Gray_reaches_active_descendants_only_and_objects_without_a_graphic_stay_registered()
    {
        var root = Graphic("Root");
        var child = Graphic("Child", root.Transform);
        var hidden = Graphic("Hidden", root.Transform);
        // Switched off before graying, so the walk over active descendants passes it by and its
        // material stays null.
        hidden.SceneObject.SetActive(false);
        var plain = new SceneObject("Plain", typeof(RectTransform));
        plain.Transform.SetParent(root.Transform, false);

        CoreUtil.SetUIGray(root.SceneObject, true);
        Assert.NotNull(child.Material);
        Assert.Null(hidden.Material);
        // Root, Child and Plain make three entries; Hidden was skipped. Restoring removes the two
        // with a graphic, so Plain remains and, as the registry is not empty, the material stays
        // alive too.
        Assert.Equal(3, CoreUtil.GrayCount.Count);

        CoreUtil.SetUIGray(root.SceneObject, false);
        Assert.Null(child.Material);
        Assert.Single(CoreUtil.GrayCount);
        Assert.NotNull(CoreUtil.GrayMaterial);
    }

    [Fact]
    public void Without_the_gray_resource_nothing_changes()
    {
        // Replaces the constructor's registration with text that cannot be read as a material, so
        // graying has nothing to apply and the graphic is left alone.
        BuiltinResources.Register(CoreUtil.GrayMaterialResource, new TextAsset("UIGray", "not json"));
        var image = Graphic("A");
        CoreUtil.SetUIGray(image.SceneObject, true);
        Assert.Null(CoreUtil.GrayMaterial);
        Assert.Null(image.Material);
    }

    [Fact]
    public void Particle_scale_reaches_active_emitters_and_memory_clearing_unloads_assets()
    {
        var root = new SceneObject("Fx");
        var emitter = new SceneObject("Spark");
        emitter.Transform.SetParent(root.Transform);
        emitter.AddComponent<ParticleSystem>();
        var off = new SceneObject("Off");
        off.Transform.SetParent(root.Transform);
        off.AddComponent<ParticleSystem>();
        off.SetActive(false);

        CoreUtil.SetParticleScale(root.Transform, new Vector3(2, 2, 2));
        // A null root must be tolerated and must not undo the scale of 2 set by the call before.
        CoreUtil.SetParticleScale(null, Vector3.One);
        Assert.Equal(new Vector3(2, 2, 2), emitter.Transform.LocalScale);
        Assert.Equal(Vector3.One, off.Transform.LocalScale);

        var unloads = 0;
        // A counter takes the place of the unload hook, which shows that ClearMemory calls it
        // exactly once.
        CoreUtil.UnloadUnusedAssets = () => unloads++;
        CoreUtil.ClearMemory();
        Assert.Equal(1, unloads);
    }

    /// <summary>
    /// The http row carries a null version, which means the protocol version is not checked there,
    /// not that it is missing.
    /// </summary>
    [Theory]
    [InlineData("https://example.com/a", true, "1.1")]
    [InlineData("http://127.0.0.1/a", true, null)]
    [InlineData("file:///etc/passwd", false, null)]
    [InlineData("not a url", false, null)]
    public void Web_requests_are_made_for_http_addresses_only(string url, bool made, string? version)
    {
        // A using declaration accepts null, so the rows that expect no request need no separate
        // path.
        using var request = CoreUtil.MakeWebRequest(url);
        Assert.Equal(made, request is not null);
        if (version is not null)
        {
            Assert.Equal(Version.Parse(version), request!.Version);
        }
    }

    [Theory]
    [InlineData(0.0f, 10.0f)]
    [InlineData(-1.0f, 1.0f)]
    [InlineData(5.0f, 5.0f)]
    public void Random_floats_stay_within_both_ends(float min, float max)
    {
        // InRange includes both bounds. The 5 to 5 row therefore demands exactly 5 in all 200
        // draws.
        for (var i = 0; i < 200; i++)
        {
            Assert.InRange(CoreUtil.Random(min, max), min, max);
        }
    }

    [Fact]
    public void Point_conversions_need_a_camera_and_a_canvas()
    {
        var canvasObject = new SceneObject("Canvas", typeof(RectTransform));
        // The layout is updated before any conversion takes place on this canvas.
        canvasObject.AddComponent<Canvas>().UpdateLayout();
        var element = Graphic("Elem", canvasObject.Transform);
        // Has no canvas above it, so the conversion falls back to zero even when a camera is
        // given.
        var loose = Graphic("Loose");

        Assert.Equal(Vector2.Zero, LuaHelper.WorldToUIPoint(null, element, Vector3.One));
        var cam = new SceneObject("Cam").AddComponent<Camera>();
        Assert.Equal(Vector2.Zero, LuaHelper.WorldToUIPoint(cam, loose, Vector3.One));

        // The camera's own axis lands on the middle of a full-screen canvas.
        var centre = LuaHelper.WorldToUIPoint(cam, element, new Vector3(0, 0, 10));
        // Allows less than one unit of distance, so float rounding does not fail the test; the
        // second argument prints the point if it does.
        Assert.True(centre.Length() < 1f, centre.ToString());
    }

    [Fact]
    public void Json_and_byte_callbacks_log_what_they_pass()
    {
        // Both callbacks are null, so the calls must get by with logging alone. "{}" has two
        // characters and the array three bytes, the lengths expected below, and the expected
        // wording must match the log, spelling included.
        LuaHelper.OnJsonCallFunc("{}", null);
        LuaHelper.OnCallLuaFunc([1, 2, 3], null);
        Assert.True(_world.Logged("OnJsonCallback data:>>{} lenght:>>2"));
        Assert.True(_world.Logged("OnCallLuaFunc length:>>3"));
    }
}
