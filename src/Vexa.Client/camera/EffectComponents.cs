using System.Numerics;
using Vexa.Engine;
using Vexa.Engine.Particles;
using Vexa.Engine.Rendering;

namespace Vexa.Client.Cameras;

#pragma warning disable IDE1006 // Member names are the ones the scripts use.

/// <summary>Splits a tower model so its base stands free while the battery turns, and puts it back before pooling.</summary>
public class FireTower : Behaviour
{
    public SceneObject? towerBase;
    public SceneObject? battery;

    public void RemoveRootFormParent()
    {
        if (towerBase is null || battery is null)
        {
            return;
        }

        towerBase.Transform.SetParent(null, true);
        towerBase.Transform.Position = battery.Transform.Position;
    }

    public void Reset()
    {
        if (towerBase is null || battery is null)
        {
            return;
        }

        towerBase.Transform.SetParent(battery.Transform, true);
        towerBase.Transform.LocalPosition = Vector3.Zero;
    }
}

/// <summary>Moves the points of a line renderer at their speeds for their durations after a start delay.</summary>
public class LineRenderControl : Behaviour
{
    public Vector3[] speed = Array.Empty<Vector3>();
    public float[] duration = Array.Empty<float>();
    public float delay;
    public Vector3[] currentPosition = Array.Empty<Vector3>();
    public LineRenderer? lineRenderer;
    public bool allFinished;

    protected override void Start()
    {
        lineRenderer = SceneObject.GetComponent<LineRenderer>();
        if (duration.Length > 0)
        {
            currentPosition = new Vector3[duration.Length];
        }
    }

    protected override void Update() => Step(Time.DeltaTime);

    /// <summary>One frame of motion; points beyond the shortest of the lists are left alone.</summary>
    public void Step(float dt)
    {
        if (allFinished)
        {
            return;
        }

        if (delay > 0f)
        {
            delay -= dt;
        }

        if (delay > 0f || lineRenderer is null)
        {
            return;
        }

        var n = Math.Min(speed.Length, Math.Min(duration.Length, currentPosition.Length));
        for (var i = 0; i < n; i++)
        {
            duration[i] -= dt;
            if (duration[i] >= 0f)
            {
                currentPosition[i] += speed[i] * dt;
            }

            lineRenderer.SetPosition(i, currentPosition[i]);
        }

        allFinished = true;
        foreach (var d in duration)
        {
            if (d >= 0f)
            {
                allFinished = false;
                break;
            }
        }
    }
}

/// <summary>Finds the banquet effect's glow system once it exists.</summary>
public class MarryBanquetEffect : Behaviour
{
    public ParticleSystem? particl;

    protected override void Update()
    {
        if (particl is null || !particl.IsAlive())
        {
            particl = Transform.Find("effect/xiyancaiji/guang")?.SceneObject.GetComponent<ParticleSystem>();
        }
    }
}

/// <summary>A marker effect templates carry.</summary>
public class FlowLightEffect : Behaviour
{
}
