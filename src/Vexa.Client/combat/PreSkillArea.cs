using Vexa.Client.Cameras;
using Vexa.Engine;

namespace Vexa.Client.Combat;

#pragma warning disable IDE1006 // Member names are the ones the scripts use.

/// <summary>The skill-warning areas a warning monster shows before its skills land.</summary>
public class PreSkillArea : Behaviour
{
    private readonly List<SceneObject> _areas = new();

    /// <summary>The object whose skills this warns of.</summary>
    public SceneObject? player { get; set; }

    public int AreaCount => _areas.Count;

    /// <summary>Shows a warning effect at the place; it stays until <see cref="Clear"/>.</summary>
    public void AddArea(SceneObject effect) => _areas.Add(effect);

    /// <summary>Hides the warning areas, returns their effects to the effect pool and stops the routines.</summary>
    public void Clear()
    {
        foreach (var area in _areas)
        {
            if (area.IsAlive())
            {
                area.SetActive(false);
                ParticlePrefabLoader.ClearParticlePrefab(area);
            }
        }

        _areas.Clear();
        StopAllRoutines();
    }
}
