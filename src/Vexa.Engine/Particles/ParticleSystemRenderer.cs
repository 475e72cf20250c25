using Vexa.Engine.Rendering;

namespace Vexa.Engine.Particles;

/// <summary>
/// Draws the particle system on its object as camera-facing quads, in the pass order of its sorting order,
/// with its material's texture cut into the system's flipbook cells.
/// </summary>
public sealed class ParticleSystemRenderer : Renderer
{
    private ParticleSystem? _system;

    private static readonly HostLocal<Material?> DefaultForHost = new();

    private static readonly HostLocal<Func<Material?>?> DefaultMaterialSourceForHost = new();

    /// <summary>Makes what renderers without a material draw with (the product makes a soft additive dot).</summary>
    public static Func<Material?>? DefaultMaterialSource
    {
        get => DefaultMaterialSourceForHost.Value;
        set => DefaultMaterialSourceForHost.Value = value;
    }

    /// <summary>The material of renderers without one, made once per host from <see cref="DefaultMaterialSource"/>.</summary>
    public static Material? DefaultMaterial =>
        DefaultForHost.Value is { } m && m.IsAlive() ? m : DefaultForHost.Value = DefaultMaterialSource?.Invoke();

    /// <summary>The material drawn with: the renderer's own, else <see cref="DefaultMaterial"/>.</summary>
    public Material? DrawMaterial => SharedMaterial ?? DefaultMaterial;

    /// <summary>The system drawn: the one on the same object.</summary>
    public ParticleSystem? Source => _system is { } s && s.IsAlive() ? s : _system = SceneObject.GetComponent<ParticleSystem>();

    /// <summary>A box around the living particles' positions (their sizes not counted).</summary>
    public override Bounds WorldBounds
    {
        get
        {
            if (Source is not { particleCount: > 0 } system)
            {
                return base.WorldBounds;
            }

            var local = system.simulationSpace == ParticleSimulationSpace.Local;
            var m = Transform.LocalToWorld;
            var positions = system.Positions;
            var first = local ? System.Numerics.Vector3.Transform(positions[0], m) : positions[0];
            var b = new Bounds(first, System.Numerics.Vector3.Zero);
            for (var i = 1; i < positions.Length; i++)
            {
                b.Encapsulate(local ? System.Numerics.Vector3.Transform(positions[i], m) : positions[i]);
            }

            return b;
        }
    }
}
