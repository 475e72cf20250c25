using Vexa.Engine;
using Vexa.Engine.Particles;

namespace Vexa.Client.Cameras;

#pragma warning disable IDE1006 // Member names are the ones the scripts use.

/// <summary>Rescales every particle system of an effect from the sizes it had when first scaled.</summary>
public class ParticlesSize : Behaviour
{
    private readonly List<(ParticleSystem System, MinMax Size)> _initial = new();

    public void ScaleParticleSystem(float scale)
    {
        if (_initial.Count == 0)
        {
            foreach (var ps in SceneObject.GetComponentsInChildren<ParticleSystem>(includeInactive: true))
            {
                _initial.Add((ps, ps.startSize));
            }
        }

        foreach (var (ps, size) in _initial)
        {
            if (ps.IsAlive())
            {
                ps.startSize = new MinMax(size.min * scale, size.max * scale);
            }
        }
    }
}

/// <summary>Start delays of an effect's particle systems, in seconds.</summary>
public class ParticleDelay : Behaviour
{
    public List<float> delays = new();
}
