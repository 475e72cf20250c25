/*
 * Tests how RaylibBackend.ChooseMeshUpload picks between keeping, rewriting and recreating a
 * mesh's GPU buffers, and what two mesh programs take as input. The choice rests on whether the
 * mesh was uploaded before, whether its version has moved since, and whether the layout recorded
 * per sub-mesh still fits. The tests play the backend's part by capturing version and layout first
 * and changing the mesh afterwards.
 */
using System.Numerics;
using Vexa.Engine.Raylib;
using Vexa.Engine.Rendering;

namespace Vexa.Engine.Tests.Rendering;

// Which road a changed mesh takes to the GPU, and what the ribbon and indicator programs read; no GPU needed.
public sealed class MeshUploadTests
{
    /// <summary>
    /// Builds 4 vertices and gives each sub-mesh the same 6 indices, so its expected layout entry
    /// is (4, 6, false).
    /// </summary>
    private static Mesh Quad(int subMeshes = 1)
    {
        var mesh = new Mesh { Vertices = [Vector3.Zero, Vector3.UnitX, Vector3.One, Vector3.UnitZ] };
        mesh.SubMeshCount = subMeshes;
        for (var i = 0; i < subMeshes; i++)
        {
            mesh.SetTriangles([0, 1, 2, 0, 2, 3], i);
        }

        return mesh;
    }

    /// <summary>
    /// Records the vertex count and index count of each sub-mesh, with the bone data flag off. It
    /// must run before the mesh is changed, or old and new layouts would agree.
    /// </summary>
    private static UploadedSubMesh[] LayoutOf(Mesh mesh) =>
        Enumerable.Range(0, mesh.SubMeshCount).Select(i => new UploadedSubMesh(mesh.VertexCount, mesh.GetTriangles(i).Length, false)).ToArray();

    public static TheoryData<string, MeshUpload> Changes => new()
    {
        { "unchanged", MeshUpload.Cached },
        { "positions rewritten", MeshUpload.InPlace },
        { "colours and uvs rewritten", MeshUpload.InPlace },
        { "same-size triangles replaced", MeshUpload.InPlace },
        { "vertex count grew", MeshUpload.Full },
        { "triangle count shrank", MeshUpload.Full },
        { "sub-mesh added", MeshUpload.Full },
        { "cleared", MeshUpload.Full },
        { "bone weights added", MeshUpload.Full },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void AChangeKeepsTheBuffersOnlyWhileTheLayoutHolds(string change, MeshUpload expected)
    {
        var mesh = Quad();
        var version = mesh.Version;
        var layout = LayoutOf(mesh);
        // "unchanged" has no case on purpose: the version stays put and the buffers are kept. A
        // row name that matches no case behaves the same way.
        switch (change)
        {
            case "positions rewritten":
                mesh.Vertices = [Vector3.One, Vector3.UnitX, Vector3.Zero, Vector3.UnitZ];
                break;
            case "colours and uvs rewritten":
                mesh.Colors = [Color.White, Color.White, Color.White, Color.White];
                mesh.Uv = new Vector2[4];
                // Moves the version on after the channel writes. The rows that assign Vertices or
                // Triangles expect a new upload without this call, so those setters move the
                // version themselves.
                mesh.MarkModified();
                break;
            case "same-size triangles replaced":
                // Still 6 indices, only in another order, so the existing index buffer is large
                // enough.
                mesh.Triangles = [3, 2, 0, 2, 1, 0];
                break;
            case "vertex count grew":
                mesh.Vertices = new Vector3[5];
                break;
            case "triangle count shrank":
                mesh.Triangles = [0, 1, 2];
                break;
            case "sub-mesh added":
                mesh.SetTriangles([0, 1, 2], 1);
                break;
            case "cleared":
                mesh.Clear();
                break;
            case "bone weights added":
                // Vertex and index counts stay the same here, yet the uploaded buffers hold no
                // bone data, so new ones are needed.
                mesh.BoneWeights = new BoneWeight[4];
                mesh.MarkModified();
                break;
        }

        Assert.Equal(expected, RaylibBackend.ChooseMeshUpload(mesh, cached: true, version, layout));
    }

    [Fact]
    public void AMeshNeverUploadedOrUploadedEmptyOrSkinnedGetsNewBuffers()
    {
        var mesh = Quad(2);
        var version = mesh.Version;
        // Moves the version past the captured one. With equal versions the answer could be Cached,
        // and the layouts would not be put to the test.
        mesh.MarkModified();
        // With nothing cached, neither the version nor the empty layout matters.
        Assert.Equal(MeshUpload.Full, RaylibBackend.ChooseMeshUpload(mesh, cached: false, 0, default));

        // A sub-mesh that drew nothing has no buffers to write into.
        Assert.Equal(MeshUpload.Full, RaylibBackend.ChooseMeshUpload(mesh, cached: true, version, [new(4, 6, false), new(0, 0, false)]));

        // The bone data of a skinned copy is not rewritten in place.
        Assert.Equal(MeshUpload.Full, RaylibBackend.ChooseMeshUpload(mesh, cached: true, version, [new(4, 6, false), new(4, 6, true)]));
        // The same mesh with a matching layout is written in place, which shows that the layouts
        // alone caused the two Full answers before it.
        Assert.Equal(MeshUpload.InPlace, RaylibBackend.ChooseMeshUpload(mesh, cached: true, version, LayoutOf(mesh)));
    }

    [Theory]
    [InlineData("Vexa/WeaponTrail", "vertexTexCoord2")]
    [InlineData("Vexa/WeaponTrail", "vertexColor")]
    [InlineData("Vexa/SkillIndicator", "vertexColor")]
    public void TheRibbonAndIndicatorProgramsReadTheirVertexChannels(string shader, string input)
    {
        var program = GlslPrograms.ForMesh(shader)!;
        // Colours are read as vec4 and the second texture coordinate as vec2.
        Assert.Contains($"in vec{(input == "vertexColor" ? 4 : 2)} {input};", program.Vertex);
    }

    [Fact]
    public void TheIndicatorProgramTakesTheMaterialsTint()
    {
        var tint = new ShaderProperty { Name = "_TintColor", Type = ShaderPropertyType.Color, Default = [1f, 1f, 1f, 1f] };
        var material = new Material(new Shader("Indicator under test", [new ShaderPass { Name = "P" }], [tint]));
        // Differs from the shader's white default, so a plan that ignored the material would be
        // noticed.
        material.SetColor("_TintColor", new Color(0.25f, 0.5f, 1f, 1f));
        var values = new List<UniformValue>();
        UniformPlan.Resolve(GlslPrograms.ForMesh("Vexa/SkillIndicator")!, material, null, null, 0f, values);
        // Also pins the indicator program to a single listed uniform; adding another one makes
        // this fail.
        var value = Assert.Single(values);
        Assert.Equal(("_TintColor", new Vector4(0.25f, 0.5f, 1f, 1f)), (value.Name, value.Vector));
    }
}
