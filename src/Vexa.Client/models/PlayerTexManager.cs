using Vexa.Client.Baking;
using Vexa.Client.Core;
using Vexa.Engine;

namespace Vexa.Client.Models;

#pragma warning disable IDE1006 // Member names are the ones the scripts use.

/// <summary>One cached avatar atlas: the bake result and its remaining life in ageing steps.</summary>
public class PlayerTexs
{
    public const float ALIVETIME = 60f;

    public TextureBakeResults bakeResults;

    public float aliveTime = ALIVETIME;

    public PlayerTexs(TextureBakeResults results) => bakeResults = results;

    public void resetTime() => aliveTime = ALIVETIME;
}

/// <summary>
/// The avatar atlases by part combination, one small table per down-sampling factor. Entries age once per
/// second of physics time and leave after about a minute without a hit; a scene clear drops them all.
/// </summary>
public class PlayerTexManager : Singleton<PlayerTexManager>
{
    public const int dicSize0 = 2;
    public const int dicSize1 = 20;

    public Dictionary<string, PlayerTexs> entityDic0 { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, PlayerTexs> entityDic1 { get; } = new(StringComparer.Ordinal);

    private readonly List<string> keyList = new();

    public float stepTime { get; private set; }

    public static PlayerTexManager? GetInstance() => Instance;

    /// <summary>The cache when it has been made, without making it.</summary>
    public static PlayerTexManager? Peek => _made is not null && _made.IsAlive() ? _made : null;

    private static PlayerTexManager? _made;

    protected override void Init()
    {
        base.Init();
        _made = this;
    }

    public static string buildKey(string header, string face, string body, string hand, string feet, string weapon, string wings) =>
        string.Concat([header, face, body, hand, feet, weapon, wings]);

    public PlayerTexs? getPlayerEntity(string key, int downSampler)
    {
        var table = Table(downSampler);
        if (table is null || !table.TryGetValue(key, out var entry))
        {
            return null;
        }

        entry.resetTime();
        return entry;
    }

    public void addPlayerEntity(string key, PlayerTexs entity, int downSampler)
    {
        var table = Table(downSampler);
        if (table is null || table.Count >= (downSampler == 2 ? dicSize1 : dicSize0) || table.ContainsKey(key))
        {
            return;
        }

        table.Add(key, entity);
    }

    /// <summary>Whether a table holds this bake result.</summary>
    public bool Holds(TextureBakeResults results)
    {
        foreach (var e in entityDic0.Values)
        {
            if (ReferenceEquals(e.bakeResults, results))
            {
                return true;
            }
        }

        foreach (var e in entityDic1.Values)
        {
            if (ReferenceEquals(e.bakeResults, results))
            {
                return true;
            }
        }

        return false;
    }

    public void crossSceneClear()
    {
        entityDic0.Clear();
        entityDic1.Clear();
    }

    /// <summary>One physics step of the ageing.</summary>
    public void Age(float fixedStep)
    {
        stepTime += fixedStep;
        if (stepTime <= 1f)
        {
            return;
        }

        AgeTable(entityDic0);
        AgeTable(entityDic1);
        stepTime = 0f;
    }

    protected override void FixedUpdate() => Age(Time.FixedDeltaTime);

    private void AgeTable(Dictionary<string, PlayerTexs> table)
    {
        keyList.Clear();
        foreach (var (key, entry) in table)
        {
            entry.aliveTime -= 1f;
            if (entry.aliveTime <= 0f)
            {
                keyList.Add(key);
            }
        }

        foreach (var key in keyList)
        {
            table.Remove(key);
        }

        keyList.Clear();
    }

    private Dictionary<string, PlayerTexs>? Table(int downSampler) => downSampler switch
    {
        1 => entityDic0,
        2 => entityDic1,
        _ => null,
    };
}
