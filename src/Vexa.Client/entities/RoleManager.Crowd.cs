using System.Numerics;
using Vexa.Client.Models;
using Vexa.Engine;

namespace Vexa.Client.Entities;

public partial class RoleManager
{
    /// <summary>Seconds between two passes of the crowd rules.</summary>
    public const float CrowdRulesInterval = 0.25f;

    private float _crowdRulesIn;
    private float[] _crowdKeys = Array.Empty<float>();
    private int[] _crowdOrder = Array.Empty<int>();
    private readonly List<HeadInfo> _crowdPlates = new();
    private readonly List<TitlePlate> _crowdTitles = new();
    private bool _platesTripped;
    private bool _titlesTripped;
    private bool _chainsTripped;

    /// <summary>Counts the pass interval down and runs the crowd rules when it is due.</summary>
    private void StepCrowdRules(float deltaTime)
    {
        _crowdRulesIn -= deltaTime;
        if (_crowdRulesIn > 0f)
        {
            return;
        }

        _crowdRulesIn = CrowdRulesInterval;
        ApplyCrowdRules();
    }

    /// <summary>
    /// The plates and swing-bone chains beyond their bounds are switched off, farthest from the main role
    /// first; below the bounds every one is on. The main role's own are never switched off.
    /// </summary>
    public void ApplyCrowdRules()
    {
        var center = mainRole is { } main && main.IsAlive() ? main.Transform.Position : Vector3.Zero;
        var ownPlate = mainRole?.skillCtrl?.m_headInfo;

        _crowdPlates.Clear();
        CollectPlates(roles, ownPlate);
        CollectPlates(monsters, ownPlate);
        CollectPlates(pets, ownPlate);
        KeepNearest(_crowdPlates, static p => p.target?.Position ?? p.Transform.Position, static (p, off) => p.SetCrowdHidden(off), center, ref _platesTripped, "plates");

        // The monsters' and NPCs' title plates by the same bound: a crowd's titles are as many items to lay out,
        // raycast and draw each frame as its name plates.
        _crowdTitles.Clear();
        CollectTitles(monsters);
        CollectTitles(npcs);
        KeepNearest(_crowdTitles, static t => t.m_owerRT?.Position ?? t.Transform.Position, static (t, off) => t.SetCrowdHidden(off), center, ref _titlesTripped, "title plates");
        _crowdTitles.Clear();

        var chains = SwingBone.EnabledChains;
        var mainObject = mainRole is { } m && m.IsAlive() ? m.SceneObject : null;
        var count = chains.Count;
        Reserve(count);
        for (var i = 0; i < count; i++)
        {
            Key(i, chains[i].Transform.Position, center);
        }

        var keepChains = Rank(count, CrowdLimits.MaxSwingChains);
        for (var r = 0; r < count; r++)
        {
            var chain = chains[_crowdOrder[r]];
            chain.SetCrowdOff(r >= keepChains && (mainObject is null || !chain.Transform.IsChildOf(mainObject.Transform)));
        }

        Trip(ref _chainsTripped, count > keepChains, "swing-bone chains", count, CrowdLimits.MaxSwingChains);
        _crowdPlates.Clear();
    }

    /// <summary>Keeps the plate bound's nearest items on and the rest off, logging when the bound trips or clears.</summary>
    private void KeepNearest<T>(List<T> items, Func<T, Vector3> at, Action<T, bool> setOff, Vector3 center, ref bool tripped, string what)
    {
        var count = items.Count;
        Reserve(count);
        for (var i = 0; i < count; i++)
        {
            Key(i, at(items[i]), center);
        }

        var keep = Rank(count, CrowdLimits.MaxPlates);
        for (var r = 0; r < count; r++)
        {
            setOff(items[_crowdOrder[r]], r >= keep);
        }

        Trip(ref tripped, count > keep, what, count, CrowdLimits.MaxPlates);
    }

    private void CollectPlates(List<EntityBase> list, HeadInfo? own)
    {
        foreach (var e in list)
        {
            if (e is not null && e.IsAlive() && e.skillCtrl?.m_headInfo is { } plate && plate != own && plate.IsAlive())
            {
                _crowdPlates.Add(plate);
            }
        }
    }

    private void CollectTitles(List<EntityBase> list)
    {
        foreach (var e in list)
        {
            var title = e switch
            {
                Monster m => (TitlePlate?)m.m_title,
                Npc n => n.m_title,
                _ => null,
            };
            if (title is not null && title.IsAlive() && !title.released && e.IsAlive())
            {
                _crowdTitles.Add(title);
            }
        }
    }

    private void Reserve(int count)
    {
        if (_crowdKeys.Length < count)
        {
            _crowdKeys = new float[Math.Max(count, _crowdKeys.Length * 2)];
            _crowdOrder = new int[_crowdKeys.Length];
        }
    }

    private void Key(int i, Vector3 p, Vector3 center)
    {
        var dx = p.X - center.X;
        var dz = p.Z - center.Z;
        _crowdKeys[i] = (dx * dx) + (dz * dz);
        _crowdOrder[i] = i;
    }

    // Orders the keyed items nearest first (only when some must go); returns how many are kept.
    private int Rank(int count, int bound)
    {
        var keep = Math.Min(count, Math.Max(0, bound));
        if (count > keep)
        {
            Array.Sort(_crowdKeys, _crowdOrder, 0, count);
        }

        return keep;
    }

    private static void Trip(ref bool tripped, bool now, string what, int count, int bound)
    {
        if (now == tripped)
        {
            return;
        }

        tripped = now;
        Log.Info(now
            ? $"Crowd rule: {count} {what}, only the {bound} nearest the main role are on"
            : $"Crowd rule: {count} {what}, all on again");
    }
}
