using System.Numerics;
using Vexa.Engine;

namespace Vexa.Client.Cameras;

#pragma warning disable IDE1006 // Member names are the ones the scripts use.

/// <summary>
/// The effect of a guard or guardian: placed at an offset, shown for a duration, hidden for an interval, again.
/// </summary>
public class GuardEffect : Behaviour
{
    private Vector3 offset;
    private float duration;
    private float interval;
    private bool running;
    private float phase;

    public Vector3 Offset => offset;

    public bool IsShowing { get; private set; } = true;

    /// <summary>First call: places the effect (a zero offset keeps the stored one) and starts the loop; later calls do nothing.</summary>
    public void InitEffect(Vector3 pos, float showTime, float hideTime)
    {
        if (running)
        {
            return;
        }

        if (pos != Vector3.Zero)
        {
            offset = pos;
        }

        Transform.LocalPosition = offset;
        Transform.LocalRotation = Quaternion.Identity;
        duration = showTime;
        interval = hideTime;
        running = true;
        phase = 0f;
        Show(true);
    }

    /// <summary>Sets the local scale of every effect part under this object.</summary>
    public void SetScale(Vector3 scale)
    {
        foreach (var e in SceneObject.GetComponentsInChildren<EffectPlayer>(includeInactive: true))
        {
            e.Transform.LocalScale = scale;
        }
    }

    /// <summary>Back to the stored offset.</summary>
    public void ResetPos() => Transform.LocalPosition = offset;

    protected override void Update()
    {
        if (!running || duration <= 0f)
        {
            return;
        }

        phase += Time.DeltaTime;
        var cycle = duration + Math.Max(0f, interval);
        if (phase >= cycle)
        {
            phase -= cycle;
        }

        Show(phase < duration);
    }

    protected override void OnDestroy()
    {
        running = false;
        Show(true);
    }

    private void Show(bool show)
    {
        if (IsShowing == show)
        {
            return;
        }

        IsShowing = show;
        foreach (var e in SceneObject.GetComponentsInChildren<EffectPlayer>(includeInactive: true))
        {
            e.SetVisible(show);
        }
    }
}
