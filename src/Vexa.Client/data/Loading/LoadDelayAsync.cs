/*
 * Measures a wait against the real-time clock: the first MoveNext stores the start through OnLoad,
 * and each IsDone check derives progress from the time elapsed since, firing the finish callback
 * once the delay is reached.
 */
using Vexa.Engine;

namespace Vexa.Client.Data;

/// <summary>A wait of real seconds (it ignores the time scale), reporting its progress linearly.</summary>
public class LoadDelayAsync : ALoadOperation
{
    protected readonly float delayTime;
    protected float time;

    public LoadDelayAsync(float seconds)
    {
        assetPath = string.Empty;
        delayTime = seconds;
        if (seconds <= 0f)
        {
            throw new ArgumentException("时间必须大于零！");
        }
    }

    public override void OnLoad() => time = Time.RealtimeSinceStartup;

    public override bool IsDone()
    {
        var elapsed = Time.RealtimeSinceStartup - time;
        // With a delay of 2, 0.5 seconds in gives 0.25; finishing sets exactly 1.
        progress = elapsed / delayTime;
        if (elapsed >= delayTime)
        {
            onFinishEvent();
            return true;
        }

        return false;
    }

    public override T? GetAsset<T>() where T : class => null;
}
