using System.Collections;
using System.Numerics;
using Vexa.Client.Core;
using Vexa.Client.Entities;
using Vexa.Client.Platform;
using Vexa.Engine;
using Vexa.Engine.Particles;
using Vexa.Engine.Rendering;

namespace Vexa.Client.Cameras;

#pragma warning disable IDE1006 // Member names are the ones the scripts use.

/// <summary>An effect's renderers in three groups that the detail manager switches by distance and frame rate.</summary>
public class ParticleControl : Behaviour
{
    public Renderer?[]? mainParticles;
    public Renderer?[]? midParticles;
    public Renderer?[]? detailParticles;

    protected override void Start() => ParticleActiveManager.Instance?.addParticleControl(this);

    protected override void OnDestroy() => ParticleActiveManager.Existing?.removeParticleControl(this);

    /// <summary>Switches the groups, touching only renderers whose state changes.</summary>
    public void EnabeRenders(bool detail, bool mid, bool main)
    {
        Switch(detailParticles, detail);
        Switch(midParticles, mid);
        Switch(mainParticles, main);
    }

    private static void Switch(Renderer?[]? group, bool on)
    {
        if (group is null)
        {
            return;
        }

        for (var i = group.Length - 1; i >= 0; i--)
        {
            if (group[i] is { } r && r.IsAlive() && r.Enabled != on)
            {
                r.Enabled = on;
            }
        }
    }

    public float GetDistance(Vector3 centre) => Vector3.Distance(Transform.Position, centre);
}

/// <summary>Shows a "beautiful" and a "simple" set of renderer objects by quality level.</summary>
public class ParticleQualityControl : Behaviour
{
    public Renderer?[]? BeautifulRenderer;
    public Renderer?[]? SimpleRenderer;

    protected override void OnEnable()
    {
        QualityManager.Instance.AddQualityChangeDelegate(OnQualityChanged);
        OnQualityChanged(QualityManager.Instance.currentQuality);
    }

    protected override void OnDisable() => QualityManager.Instance.RemoveQualityChangeDelegate(OnQualityChanged);

    public void OnQualityChanged(int quality)
    {
        var (beautiful, simple) = quality switch
        {
            0 => (false, false),
            1 => (false, true),
            2 => (true, true),
            _ => ((bool?)null, (bool?)null),
        };
        if (beautiful is null || simple is null)
        {
            return;
        }

        SetActive(BeautifulRenderer, beautiful.Value);
        SetActive(SimpleRenderer, simple.Value);
    }

    private static void SetActive(Renderer?[]? set, bool on)
    {
        foreach (var r in set ?? Array.Empty<Renderer?>())
        {
            if (r is not null && r.IsAlive())
            {
                r.SceneObject.SetActive(on);
            }
        }
    }
}

/// <summary>Shows child objects one after another, each after its own delay, every time it is enabled.</summary>
public class ParticleDelay : Behaviour
{
    public List<SceneObject?> goes = new();
    public List<float> delays = new();

    protected override void OnEnable()
    {
        if (goes is not { Count: > 0 })
        {
            return;
        }

        if (goes.Count != delays.Count)
        {
            Log.Error("animator和delay长度不一致!");
            return;
        }

        // The waits run on a persistent host, so they complete even when this component is disabled meanwhile.
        var host = AppSystem.Instance;
        for (var i = 0; i < goes.Count; i++)
        {
            if (goes[i] is not { } obj)
            {
                continue;
            }

            obj.SetActive(false);
            if (host is not null)
            {
                host.StartRoutine(ShowLater(obj, delays[i]));
            }
            else
            {
                obj.SetActive(true);
            }
        }
    }

    private static IEnumerator ShowLater(SceneObject obj, float delay)
    {
        yield return Vexa.Client.Utilities.Yielders.GetWaitForSeconds(delay);
        if (obj.IsAlive())
        {
            obj.SetActive(true);
        }
    }
}

/// <summary>Replays the active particle systems below it every <see cref="loopTime"/> seconds.</summary>
public class ParticleLoop : Behaviour
{
    public float loopTime;

    protected override void Start()
    {
        // A period of 0 or less would replay every frame: it loops nothing.
        if (loopTime > 0f)
        {
            Invoke(nameof(Replay), loopTime);
        }
    }

    public void Replay()
    {
        foreach (var ps in SceneObject.GetComponentsInChildren<ParticleSystem>(false))
        {
            ps.Play(false);
        }

        if (loopTime > 0f)
        {
            Invoke(nameof(Replay), loopTime);
        }
    }
}

/// <summary>Rescales the particle systems below it from the values they had when it was made.</summary>
public class ParticlesSize : Behaviour
{
    public ParticleSystem?[] particles = Array.Empty<ParticleSystem?>();
    public MinMax[] OldStartSize = Array.Empty<MinMax>();
    public MinMax[] OldStartSpeed = Array.Empty<MinMax>();
    public float[] OldgravityModifier = Array.Empty<float>();
    public int particlesLength;

    private bool _recorded;

    protected override void Awake() => Record();

    private void Record()
    {
        _recorded = true;
        particles = SceneObject.GetComponentsInChildren<ParticleSystem>(true);
        particlesLength = particles.Length;
        OldStartSize = new MinMax[particlesLength];
        OldStartSpeed = new MinMax[particlesLength];
        OldgravityModifier = new float[particlesLength];
        for (var i = 0; i < particlesLength; i++)
        {
            OldStartSize[i] = particles[i]!.startSize;
            OldStartSpeed[i] = particles[i]!.startSpeed;
            OldgravityModifier[i] = particles[i]!.gravityModifier;
        }
    }

    /// <summary>Size, speed and gravity times <paramref name="scale"/>, always from the recorded values.</summary>
    public void ScaleParticleSystem(float scale)
    {
        if (!_recorded)
        {
            Record();
        }

        for (var i = 0; i < particlesLength; i++)
        {
            if (particles[i] is { } ps && ps.IsAlive())
            {
                ps.startSize = new MinMax(OldStartSize[i].min * scale, OldStartSize[i].max * scale);
                ps.startSpeed = new MinMax(OldStartSpeed[i].min * scale, OldStartSpeed[i].max * scale);
                ps.gravityModifier = OldgravityModifier[i] * scale;
            }
        }
    }
}

/// <summary>Plays a texture flipbook on the renderer of its object.</summary>
public class UvAnimator : Behaviour
{
    public float tileX = 24f;
    public float tileY = 1f;
    public float fps = 10f;
    public Renderer? renderer;

    protected override void Awake() => renderer = SceneObject.GetComponent<Renderer>();

    protected override void Update()
    {
        if (renderer?.Material is not { } material)
        {
            return;
        }

        var (offset, scale) = Cell(Time.Now);
        material.SetTextureOffset(Material.MainTextureProperty, offset);
        material.SetTextureScale(Material.MainTextureProperty, scale);
    }

    /// <summary>The texture offset and scale at time <paramref name="t"/>; tile counts below 1 read as 1.</summary>
    public (Vector2 Offset, Vector2 Scale) Cell(float t)
    {
        var tx = Math.Max(1f, tileX);
        var ty = Math.Max(1f, tileY);
        var size = new Vector2(1f / tx, 1f / ty);
        var cells = Math.Max(1, (int)(tx * ty));
        var n = (int)(t * fps) % cells;
        return (new Vector2(size.X * (int)(n % tx), size.Y * (int)(n / tx)), size);
    }
}

/// <summary>A scene's particle group: the objects of its particle systems show within a distance of the main role on the ground plane.</summary>
public class SceneEffectScript : Behaviour
{
    /// <summary>Squared show distance on the x/z plane (40 units).</summary>
    public float DISTANCE_SQR = 1600f;

    /// <summary>The objects of every particle system below, inactive ones included, taken when the group wakes.</summary>
    public SceneObject[] effectArr = Array.Empty<SceneObject>();

    protected override void Awake() =>
        effectArr = SceneObject.GetComponentsInChildren<ParticleSystem>(includeInactive: true).Select(p => p.SceneObject).ToArray();

    protected override void Start() => ParticleActiveManager.Instance?.addSceneEffect(this);

    protected override void OnDestroy() => ParticleActiveManager.Existing?.removeSceneEffect(this);

    public void UpdateParticles(Vector3 rolePosition)
    {
        if (RoleManager.Existing<RoleManager>()?.mainRole is null)
        {
            return;
        }

        for (var i = effectArr.Length - 1; i >= 0; i--)
        {
            var obj = effectArr[i];
            if (obj is null || !obj.IsAlive())
            {
                continue;
            }

            var p = obj.Transform.Position;
            var dx = p.X - rolePosition.X;
            var dz = p.Z - rolePosition.Z;
            var d2 = (dx * dx) + (dz * dz);
            if (obj.ActiveInHierarchy && d2 > DISTANCE_SQR)
            {
                obj.SetActive(false);
            }
            else if (!obj.ActiveInHierarchy && d2 <= DISTANCE_SQR)
            {
                obj.SetActive(true);
            }
        }
    }
}

/// <summary>Switches effect detail every 0.5 s of physics time by frame rate and distance to the main role.</summary>
public class ParticleActiveManager : Singleton<ParticleActiveManager>
{
    public sealed class activeRate
    {
        public activeRate(int fps, float dis0, float dis1, float dis2)
        {
            this.fps = fps;
            this.dis0 = dis0;
            this.dis1 = dis1;
            this.dis2 = dis2;
        }

        public int fps;
        public float dis0;
        public float dis1;
        public float dis2;
    }

    public const float UPDATE_TIME = 0.5f;

    public List<ParticleControl> particleActorArr { get; } = new();
    public List<SceneEffectScript> particleSceneArr { get; } = new();
    public float stepTime;
    public activeRate rate0 = new(40, 50, 20, 10);
    public activeRate rate1 = new(30, 40, 10, 5);
    public activeRate rate2 = new(20, 30, 7, 2);
    public activeRate rate3 = new(19, 30, 5, 1);

    /// <summary>The manager when it has been made, without making it.</summary>
    public static ParticleActiveManager? Existing => _existing is { } m && m.IsAlive() ? m : null;

    private static ParticleActiveManager? _existing;

    protected override void Init() => _existing = this;

    public void addParticleControl(ParticleControl c) => particleActorArr.Add(c);

    public void removeParticleControl(ParticleControl c) => particleActorArr.Remove(c);

    public void addSceneEffect(SceneEffectScript s) => particleSceneArr.Add(s);

    public void removeSceneEffect(SceneEffectScript s) => particleSceneArr.Remove(s);

    public activeRate getRate(int fps) => fps > rate0.fps ? rate0 : fps > rate1.fps ? rate1 : fps > rate2.fps ? rate2 : rate3;

    protected override void FixedUpdate()
    {
        stepTime += Time.FixedDeltaTime;
        if (stepTime > UPDATE_TIME && RoleManager.Instance?.mainRole is { } hero)
        {
            var p = hero.Transform.Position;
            UpdateLiveness(AppSystem.FPS, p);
            UpdateScene(p);
            stepTime = 0f;
        }
    }

    public void UpdateLiveness(int fps, Vector3 centre)
    {
        var rate = getRate(fps);
        var (pass, count) = Snapshot(particleActorArr);
        try
        {
            for (var i = 0; i < count; i++)
            {
                var c = pass[i];
                if (!c.IsAlive())
                {
                    continue;
                }

                var d = c.GetDistance(centre);
                if (d < rate.dis2)
                {
                    c.EnabeRenders(true, true, true);
                }
                else if (d < rate.dis1)
                {
                    c.EnabeRenders(false, true, true);
                }
                else if (d < rate.dis0)
                {
                    c.EnabeRenders(false, false, true);
                }
                else
                {
                    c.EnabeRenders(false, false, false);
                }
            }
        }
        finally
        {
            Release(pass, count);
        }
    }

    // The sweeps walk a copy (a change of an effect may add or remove others); the copy is a pooled array.
    private static (T[] Pass, int Count) Snapshot<T>(List<T> list)
    {
        var pass = System.Buffers.ArrayPool<T>.Shared.Rent(list.Count);
        list.CopyTo(pass);
        return (pass, list.Count);
    }

    private static void Release<T>(T[] pass, int count)
    {
        Array.Clear(pass, 0, count);
        System.Buffers.ArrayPool<T>.Shared.Return(pass);
    }

    public void UpdateScene(Vector3 position)
    {
        var (pass, count) = Snapshot(particleSceneArr);
        try
        {
            for (var i = 0; i < count; i++)
            {
                if (pass[i].IsAlive())
                {
                    pass[i].UpdateParticles(position);
                }
            }
        }
        finally
        {
            Release(pass, count);
        }
    }

    // A stopped sweep leaves every effect complete.
    protected override void OnDisable()
    {
        foreach (var c in particleActorArr)
        {
            if (c.IsAlive())
            {
                c.EnabeRenders(true, true, true);
            }
        }
    }
}
