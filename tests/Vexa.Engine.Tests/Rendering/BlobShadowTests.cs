/*
 * Compares two ways of reaching the same shadow: the one updated after a change, and one built
 * anew from the same scene. Each named entry in the table of changes drives one theory case on a
 * new stage of floor, holder, walker and shadow. The test lets the shadow settle, applies the
 * change, runs one frame and records the result as text. It then destroys the disc, has it built
 * again and expects the same text.
 */
using System.Numerics;
using Vexa.Engine.Physics;
using Vexa.Engine.Rendering;

namespace Vexa.Engine.Tests.Rendering;

/// <summary>
/// A standing shadow is laid again only when something it was laid for changed; each case changes one such thing
/// after the shadow stood a few frames, and the disc must lie where a fresh laying puts it.
/// </summary>
public sealed class BlobShadowTests
{
    /// <summary>
    /// Layer index 3; the shadow's mask is 1 &lt;&lt; 3, so only objects on this layer count as
    /// ground for it.
    /// </summary>
    private const int Ground = 3;

    private sealed class Stage
    {
        public Stage()
        {
            Floor = new SceneObject("floor") { Layer = Ground };
            // The box is 1 high and centred at -0.5, so its top lies at y = 0, one unit below the
            // walker.
            Floor.Transform.Position = new Vector3(0, -0.5f, 0);
            Floor.AddComponent<BoxCollider>().size = new Vector3(40, 1, 40);
            Holder = new SceneObject("holder");
            Walker = new SceneObject("walker");
            Walker.Transform.SetParent(Holder.Transform, false);
            Walker.Transform.Position = new Vector3(1, 1, 2);
            Shadow = Walker.AddComponent<BlobShadow>();
            Shadow.layerMask = 1 << Ground;
            Shadow.hoverHeight = 0.05f;
        }

        public SceneObject Floor { get; }

        public SceneObject Holder { get; }

        public SceneObject Walker { get; }

        public BlobShadow Shadow { get; }

        /// <summary>
        /// Read from the shadow on each use, because the disc can be destroyed and replaced during
        /// a test.
        /// </summary>
        public SceneObject Disc => Shadow.Disc!;

        public Material Swapped { get; } = new("other");
    }

    /// <summary>
    /// Each change must leave the scene in a state that a rebuilt shadow can reproduce, since the
    /// rebuilt one supplies the expected value.
    /// </summary>
    private static readonly Dictionary<string, Action<Stage>> Changes = new()
    {
        ["the object moves"] = s => s.Walker.Transform.Position += new Vector3(3, 0, -1),
        ["a parent moves"] = s => s.Holder.Transform.Position += new Vector3(-2, 0, 4),
        ["the object is put under a moved parent"] = s =>
        {
            var cart = new SceneObject("cart");
            cart.Transform.Position = new Vector3(5, 0, 5);
            // With false the walker keeps its local position (1, 1, 2), so the cart at (5, 0, 5)
            // carries it to (6, 1, 7).
            s.Walker.Transform.SetParent(cart.Transform, false);
        },
        ["the disc is moved by another"] = s => s.Disc.Transform.Position += new Vector3(0, 2, 0),
        ["the disc is put under another"] = s => s.Disc.Transform.SetParent(s.Holder.Transform, true),
        ["the disc is destroyed"] = s => EngineObject.DestroyImmediate(s.Disc),
        ["the ground rises"] = s => s.Floor.Transform.Position += new Vector3(0, 0.25f, 0),
        ["the girth grows"] = s => s.Shadow.girth = 2.5f,
        ["the hover rises"] = s => s.Shadow.hoverHeight = 0.3f,
        ["the object changes its layer"] = s => s.Walker.Layer = 5,
        ["the disc's layer is changed by another"] = s => s.Disc.Layer = 6,
        ["the disc's material is swapped"] = s => s.Disc.GetComponent<MeshRenderer>()!.SharedMaterial = s.Swapped,
        ["the disc's material is copied as its own"] = s => _ = s.Disc.GetComponent<MeshRenderer>()!.Material,
        ["the disc's materials are set as a list"] = s => s.Disc.GetComponent<MeshRenderer>()!.SharedMaterials = [s.Swapped],
        ["the shadow's material is set"] = s => s.Shadow.material = s.Swapped,
        ["the mask leaves the ground"] = s => s.Shadow.layerMask = 1 << 7,
        ["ground arrives under it"] = s =>
        {
            var step = new SceneObject("step") { Layer = Ground };
            // The box is 0.2 high around y = 0.2, so its top is at 0.3, above the floor and still
            // below the walker at y = 1.
            step.Transform.Position = new Vector3(1, 0.2f, 2);
            step.AddComponent<BoxCollider>().size = new Vector3(2, 0.2f, 2);
        },
        ["another object changes its layer"] = s => s.Holder.Layer = 4,
        ["the shadow is switched off and on"] = s =>
        {
            s.Shadow.Enabled = false;
            // The move happens while the shadow is off, so switching it on must pick up the new
            // place.
            s.Walker.Transform.Position += new Vector3(1, 0, 0);
            s.Shadow.Enabled = true;
        },
    };

    /// <summary>
    /// Only the names go to the theory; the test looks the action up by its key.
    /// </summary>
    public static TheoryData<string> Names => new(Changes.Keys);

    [Theory]
    [MemberData(nameof(Names))]
    public void AStandingShadowIsLaidAgainWhenWhatItStandsOnChanges(string change)
    {
        using var engine = new TestEngine();
        var stage = new Stage();
        engine.Host.RunFrames(3, 1f / 30f);

        // Standing, it has left the late pass: the change must bring it back.
        Assert.True(stage.Shadow.LateUpdateIdle);
        Changes[change](stage);
        engine.Host.RunFrames(1, 1f / 30f);
        // Taken as text before the teardown below, because the disc it describes is about to be
        // destroyed.
        var laid = Laying(stage);

        // What a laying from scratch makes of the same scene.
        stage.Shadow.Enabled = false;
        EngineObject.DestroyImmediate(stage.Disc);
        stage.Shadow.Enabled = true;
        engine.Host.RunFrames(1, 1f / 30f);

        Assert.Equal(Laying(stage), laid);
    }

    /// <summary>
    /// Puts parent, position, scale, layer, material and ground point into one string, so a failure
    /// shows which part differs. The swapped material is recognised by reference, not by name.
    /// </summary>
    private static string Laying(Stage s)
    {
        var disc = s.Disc.Transform;
        var m = disc.LocalToWorld;
        var material = s.Disc.GetComponent<MeshRenderer>()!.SharedMaterial;
        var name = ReferenceEquals(material, s.Swapped) ? "swapped" : material?.Name;
        return FormattableString.Invariant(
            $"under {disc.Parent?.SceneObject.Name}, at {Round(disc.Position)}, scale {Round(new Vector3(m.M11, m.M22, m.M33))}, layer {s.Disc.Layer}, material {name}, ground {Round(s.Shadow.GroundPoint)}");
    }

    /// <summary>
    /// Three decimals hide small floating point differences between the two layings.
    /// </summary>
    private static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 3), MathF.Round(v.Y, 3), MathF.Round(v.Z, 3));
}
