/*
 * Scatters scaled and turned copies of the prototypes over a rectangle and draws a coloured
 * outline around each one's x–z footprint. Init has to run first: it places the copies and stores
 * their renderers in a list that runs parallel to m_metalod. Update then walks both lists,
 * measures each copy with TryFootprint, turns size and player distance into a shade of red through
 * Percent, and draws it with Outline. The outlines are redrawn on every call.
 */
using System.Numerics;
using Vexa.Client.World;
using Vexa.Engine;
using Vexa.Engine.Rendering;

namespace Vexa.Client.DevTools;

/// <summary>
/// The level-of-detail testbed: scatters copies of the prototypes over the test area and outlines each
/// copy's footprint, redder the larger and nearer to the player it is.
/// </summary>
public sealed class UTestMetaLod
{
    public const int InstanceCount = 3000;

    private readonly Random _random;
    /// <summary>
    /// Entry i holds the renderers of m_metalod[i]. Adding to or removing from one list alone would
    /// pair copies with the wrong renderers.
    /// </summary>
    private readonly List<MeshRenderer[]> _renderers = new();

    public UTestMetaLod(Random? random = null)
    {
        _random = random ?? new Random();
    }

    /// <summary>The placed copies.</summary>
    public List<SceneObject> m_metalod { get; } = new();

    public Vector2 Min = new(-100f, -100f);
    public Vector2 Max = new(100f, 100f);
    public LoadFactor boundFactor = new() { Max = 51200f, Weight = 0.2f };
    public LoadFactor disFactor = new() { Max = 100f, Weight = 0.8f };
    public SceneObject? m_instRoot;

    /// <summary>Collects the prototypes and, under "Instances", places the copies.</summary>
    public void Init(int count = InstanceCount)
    {
        UTestPrototypes.Collect();
        var prototypes = UTestPrototypes.Prototypes;
        Log.Info(prototypes.Count + " prototypes found.");
        m_instRoot = SceneObject.Find("Instances");
        // Without the root object or a prototype nothing is placed, and Update then has nothing to
        // draw.
        if (m_instRoot is null || prototypes.Count == 0)
        {
            return;
        }

        for (var i = 0; i < count; i++)
        {
            var prototype = prototypes[_random.Next(prototypes.Count)];
            var copy = EngineObject.Instantiate(prototype, m_instRoot.Transform);
            copy.SetActive(true);
            var t = copy.Transform;
            t.LocalPosition = NewRandomPoint(1f);
            // Scales the prototype evenly by a factor from 1 to 4.5; a draw of 0.5 gives 2.75.
            t.LocalScale = prototype.Transform.LocalScale * (1f + (3.5f * (float)_random.NextDouble()));
            t.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, (float)(_random.NextDouble() * 360.0) * MathEx.Deg2Rad);
            m_metalod.Add(copy);
            // Inactive renderers are stored too, because TryFootprint checks the active state on
            // each call and so follows later changes.
            _renderers.Add(copy.GetComponentsInChildren<MeshRenderer>(includeInactive: true).ToArray());
        }
    }

    /// <summary>
    /// The factor m scales the point toward the origin: with the default corners, 0.8 gives x and z
    /// from -80 to 80. The height is always 0.
    /// </summary>
    public Vector3 NewRandomPoint(float m) => new(
        Lerp(Min.X, Max.X, (float)_random.NextDouble()) * m,
        0f,
        Lerp(Min.Y, Max.Y, (float)_random.NextDouble()) * m);

    /// <summary>Outlines every copy's footprint at height 10 for this frame.</summary>
    public void Update(Vector3 player)
    {
        for (var i = 0; i < m_metalod.Count; i++)
        {
            // Dead copies are skipped but not removed, which keeps the indices of the two lists
            // matched.
            if (!m_metalod[i].IsAlive() || !TryFootprint(_renderers[i], out var min, out var max))
            {
                continue;
            }

            var size = max - min;
            var centre = (min + max) / 2f;
            // Uses the squared diagonal, so boundFactor.Max is in squared units as well: a 30 by
            // 40 footprint gives 2500.
            var a = Percent(boundFactor, size.LengthSquared());
            var b = Percent(disFactor, Vector2.Distance(centre, new Vector2(player.X, player.Z)));
            // Size adds red and distance takes it away: a of 0.2 with b of 0 gives 1, a of 0 with
            // b of 0.8 gives 0. The 0.8 equals disFactor's default weight and does not follow a
            // change to it.
            var color = new Color(a + (0.8f - b), 0f, 0f);
            Outline(min, max, color);
        }
    }

    /// <summary>Nothing to report: the testbed does not pace itself by frame rate or memory.</summary>
    public void Liveness(float frameRate, float memory, Vector3 centre)
    {
    }

    /// <summary>The factor's weighted share of <paramref name="value"/>, clamped to 0..1.</summary>
    public static float Percent(LoadFactor factor, float value) =>
        Math.Clamp(QTMath.Percent(0f, factor.Max, value) * factor.Weight, 0f, 1f);

    /// <summary>
    /// The x–z rectangle of a copy's bounds: centred on the mean of its renderers' centres, grown to hold
    /// each renderer whose object is active.
    /// </summary>
    internal static bool TryFootprint(MeshRenderer[] renderers, out Vector2 min, out Vector2 max)
    {
        min = max = default;
        var centre = Vector3.Zero;
        var any = 0;
        // Up to 16 renderers use the stack, which spares a heap allocation per copy on each
        // Update.
        Span<(Vector3 Min, Vector3 Max)> bounds = renderers.Length <= 16 ? stackalloc (Vector3, Vector3)[renderers.Length] : new (Vector3, Vector3)[renderers.Length];
        for (var i = 0; i < renderers.Length; i++)
        {
            bounds[i] = WorldBounds(renderers[i]);
            centre += (bounds[i].Min + bounds[i].Max) / 2f;
            any++;
        }

        // Only an empty renderer array ends here, and it keeps the division below from being by
        // zero.
        if (any == 0)
        {
            return false;
        }

        centre /= any;
        // Starting from the mean centre means that a copy with no active renderer shrinks to a
        // point there, and the method still returns true.
        Vector3 lo = centre, hi = centre;
        for (var i = 0; i < renderers.Length; i++)
        {
            // Inactive renderers shift the centre but do not grow the box. With an active one over
            // x 0 to 2 and an inactive one over 4 to 6, the centre is 3 and the result spans 0 to
            // 3.
            if (renderers[i].IsAlive() && renderers[i].SceneObject.ActiveInHierarchy)
            {
                lo = Vector3.Min(lo, bounds[i].Min);
                hi = Vector3.Max(hi, bounds[i].Max);
            }
        }

        min = new Vector2(lo.X, lo.Z);
        max = new Vector2(hi.X, hi.Z);
        return true;
    }

    private static (Vector3 Min, Vector3 Max) WorldBounds(MeshRenderer renderer)
    {
        var position = renderer.Transform.Position;
        if (!renderer.IsAlive() || renderer.Mesh is not { } mesh)
        {
            // A renderer without a mesh becomes a box of no size at its position, so it still
            // counts toward the mean centre.
            return (position, position);
        }

        var (lo, hi) = mesh.Bounds;
        // The mesh bounds are corners in local space; they are turned into centre and size, then
        // carried to world space.
        var world = new Bounds((lo + hi) / 2f, hi - lo).Transformed(renderer.Transform.LocalToWorld);
        return (world.Min, world.Max);
    }

    private static void Outline(Vector2 min, Vector2 max, Color color)
    {
        const float y = 10f;
        // The Y of the flat vectors holds world Z. The corners run round the rectangle, so the
        // four lines close it without crossing.
        var a = new Vector3(min.X, y, min.Y);
        var b = new Vector3(max.X, y, min.Y);
        var c = new Vector3(max.X, y, max.Y);
        var d = new Vector3(min.X, y, max.Y);
        DebugDraw.Line(a, b, color);
        DebugDraw.Line(b, c, color);
        DebugDraw.Line(c, d, color);
        DebugDraw.Line(d, a, color);
    }

    private static float Lerp(float a, float b, float t) => a + ((b - a) * t);
}
