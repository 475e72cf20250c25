/*
 * Checks the built-in meshes' size, winding and normals, camera captures, the blob shadow that
 * follows an object over the ground, and fog as a scene setting. Mesh tests build shapes by name
 * through one helper and examine vertices and indices directly. Blob shadow tests place colliders
 * and an actor, run frames so that the shadow can find the ground, then compare its ground point
 * and disc with hand-computed positions.
 */
using System.Numerics;
using Vexa.Engine;
using Vexa.Engine.Rendering;

namespace Vexa.Engine.Tests.Rendering;

public sealed class PrimitiveAndCaptureTests
{
    /// <summary>
    /// A name that is not listed falls through to the disc, so a mistyped test row would silently
    /// test that shape.
    /// </summary>
    private static Mesh Shape(string shape) => shape switch
    {
        "sphere" => PrimitiveMeshes.Sphere(),
        "capsule" => PrimitiveMeshes.Capsule(),
        "cylinder" => PrimitiveMeshes.Cylinder(),
        "cone" => PrimitiveMeshes.Cone(),
        "cube" => PrimitiveMeshes.Cube(),
        _ => PrimitiveMeshes.Disc(),
    };

    /// <summary>
    /// Rows give the lowest and highest Y. The cone stands on its base at 0, whereas the sphere,
    /// capsule and cylinder are centred on the origin.
    /// </summary>
    public static TheoryData<string, float, float> Shapes => new()
    {
        { "sphere", -0.5f, 0.5f },
        { "capsule", -1f, 1f },
        { "cylinder", -1f, 1f },
        { "cone", 0f, 1f },
        { "disc", 0f, 0f },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void RoundShapesHaveTheirSizeAndValidTriangles(string shape, float minY, float maxY)
    {
        var mesh = Shape(shape);
        var (min, max) = mesh.Bounds;
        Assert.Equal(minY, min.Y, 3);
        Assert.Equal(maxY, max.Y, 3);
        // The shapes share a radius of 0.5. The last argument is the number of decimal places
        // compared.
        Assert.Equal(0.5f, max.X, 2);
        Assert.Equal(mesh.VertexCount, mesh.Normals.Length);
        Assert.True(mesh.Triangles.Length > 0 && mesh.Triangles.All(i => i < mesh.VertexCount));
    }

    // Front faces wind clockwise seen from outside: (b - a) x (c - a) points out of the shape, or the window
    // culls the outside and shows the far inner wall (and whatever lies behind it shows through).
    [Theory]
    [InlineData("sphere")]
    [InlineData("capsule")]
    [InlineData("cylinder")]
    [InlineData("cone")]
    [InlineData("cube")]
    [InlineData("disc")]
    public void ShapesFaceOutward(string shape)
    {
        var mesh = Shape(shape);
        var (min, max) = mesh.Bounds;
        // The centre of the bounds serves as a point inside the shape. A disc's centre lies in its
        // own plane, where the dot products would be 0, so the point is moved one unit down and up
        // becomes outward.
        var inside = (min + max) / 2 - (shape == "disc" ? Vector3.UnitY : Vector3.Zero);
        var v = mesh.Vertices;
        var t = mesh.Triangles;
        var faces = 0;
        for (var i = 0; i < t.Length; i += 3)
        {
            var n = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            // A triangle with practically no area, for example one with two coinciding corners,
            // has no usable direction and is skipped.
            if (n.LengthSquared() < 1e-10f)
            {
                continue;
            }

            faces++;
            var centroid = (v[t[i]] + v[t[i + 1]] + v[t[i + 2]]) / 3;
            Assert.True(Vector3.Dot(n, centroid - inside) > 0, $"{shape} triangle {i / 3} faces inward");
            // Takes the normal of the triangle's first corner only; it must point to the same side
            // as the winding.
            var normal = mesh.Normals[t[i]];
            Assert.True(Vector3.Dot(normal, centroid - inside) > 0, $"{shape} normal at triangle {i / 3} points inward");
        }

        // If each triangle had been skipped, the loop would have checked nothing and the test
        // would pass without proof.
        Assert.True(faces > 0);
    }

    /// <summary>
    /// Edges are clipped, not just the origin: x -10 with width 30 ends at 20, so 20 pixels remain.
    /// 1270.7 is cut to 1270 and leaves 10 up to the edge at 1280. A rectangle wholly to the right
    /// keeps zero width, and NaN gives an empty rectangle.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1280, 720, 0, 0, 1280, 720)]
    [InlineData(-10, -10, 30, 20, 0, 0, 20, 10)]
    [InlineData(1270.7f, 700, 100, 100, 1270, 700, 10, 20)]
    [InlineData(2000, 0, 10, 10, 1280, 0, 0, 10)]
    [InlineData(float.NaN, 0, 10, 10, 0, 0, 0, 0)]
    public void CaptureRectanglesAreClampedToTheTarget(float x, float y, float w, float h, int ex, int ey, int ew, int eh) =>
        Assert.Equal((ex, ey, ew, eh), CameraCapture.Clamp(new Rect(x, y, w, h)));

    [Fact]
    public void HeadlessCaptureGivesTheBackgroundAndLeavesTheCameraOnScreen()
    {
        using var engine = new TestEngine();
        var camera = new SceneObject("cam").AddComponent<Camera>();
        camera.BackgroundColor = new Color(1, 0, 0, 1);
        var texture = CameraCapture.Capture(camera, new Rect(10, 10, 4, 3));
        Assert.NotNull(texture);
        Assert.Equal((4, 3), (texture!.Width, texture.Height));
        Assert.Equal(new Color32(255, 0, 0, 255), texture.GetPixel(2, 1));
        // A capture must not leave its own target on the camera, or later frames would no longer
        // go to the screen.
        Assert.Null(camera.TargetTexture);
        // Starts beyond the right edge, so nothing is left after clamping and the result is null,
        // not an empty texture.
        Assert.Null(CameraCapture.Capture(camera, new Rect(5000, 0, 10, 10)));
    }

    [Fact]
    public void BlobShadowLiesOnTheGroundUnderItsObject()
    {
        using var engine = new TestEngine();
        var ground = new SceneObject("ground") { Layer = 0 };
        ground.AddComponent<MeshFilter>().Mesh = PrimitiveMeshes.Plane();
        ground.AddComponent<Vexa.Engine.Physics.MeshCollider>();
        var actor = new SceneObject("actor");
        actor.Transform.Position = new Vector3(2, 1.5f, 3);
        var blob = actor.AddComponent<BlobShadow>();
        blob.girth = 2;
        // The mask is a set of bits: 1 is bit 0, which is the ground's layer.
        blob.layerMask = 1;
        engine.Host.RunFrames(1);
        // X and Z come from the actor and Y from the ground straight below it.
        Assert.Equal(new Vector3(2, 0, 3), blob.GroundPoint);
        Assert.Equal(2f, blob.Disc!.Transform.LossyScale.X, 3);

        // A flat see-through disc: its shader exists, is unlit and writes no depth.
        var shader = blob.Disc.GetComponent<MeshRenderer>()!.SharedMaterial!.Shader;
        Assert.NotNull(shader);
        Assert.Equal(("unlit", BlendMode.Alpha, false), (shader!.Program, shader.Passes[0].Blend, shader.Passes[0].DepthWrite));
    }

    [Fact]
    public void AStandingBlobShadowIsLaidAgainWhenItsObjectTheGroundOrItsSizeChange()
    {
        using var engine = new TestEngine();
        var ground = new SceneObject("ground") { Layer = 0 };
        var box = ground.AddComponent<Vexa.Engine.Physics.BoxCollider>();
        box.size = new Vector3(20, 1, 20);
        // The box is 1 high, so a centre at -0.5 puts its top at 0.
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        var actor = new SceneObject("actor");
        actor.Transform.Position = new Vector3(2, 1.5f, 3);
        var blob = actor.AddComponent<BlobShadow>();
        blob.layerMask = 1;
        engine.Host.RunFrames(2);
        Assert.Equal(new Vector3(2, 0, 3), blob.GroundPoint);

        // Only the ground moves here: its top rises to 0.5, and the shadow has to notice although
        // its actor stood still.
        ground.Transform.Position = new Vector3(0, 0, 0);
        engine.Host.RunFrames(1);
        Assert.Equal(0.5f, blob.GroundPoint.Y, 4);

        actor.Transform.Position = new Vector3(-1, 2, 0);
        // The actor's turn must not carry over to the disc, whose rotation is expected to stay
        // identity.
        actor.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1);
        engine.Host.RunFrames(1);
        Assert.Equal(new Vector3(-1, 0.5f, 0), blob.GroundPoint);
        Assert.Equal(Quaternion.Identity, blob.Disc!.Transform.Rotation);

        blob.girth = 3;
        // Pushes the disc away by hand while the girth changes. The next frame has to restore the
        // position as well as the scale.
        blob.Disc.Transform.Position = new Vector3(50, 50, 50);
        engine.Host.RunFrames(1);
        Assert.Equal(3f, blob.Disc.Transform.LossyScale.X, 3);
        // The ground is at 0.5 and the disc lies 0.02 above it, which keeps the two surfaces from
        // sharing the same depth.
        Assert.Equal(0.52f, blob.Disc.Transform.Position.Y, 3);
    }

    [Fact]
    public void FogIsASceneSetting()
    {
        using var engine = new TestEngine();
        Assert.False(RenderSettings.fog);
        var obj = new SceneObject("fog");
        obj.AddComponent<SceneFog>().fogDensity = 0.2f;
        // Adding the component is enough; no frame has to run before the setting shows.
        Assert.True(RenderSettings.fog);
        // Both paths must lead to the same settings object, so a change made through the scene is
        // seen through the active scene too.
        Assert.Same(obj.Scene!.RenderSettings, SceneManager.ActiveScene.RenderSettings);
    }
}
