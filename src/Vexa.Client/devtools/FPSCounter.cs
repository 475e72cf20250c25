using System.Collections;
using Vexa.Engine;

namespace Vexa.Client.DevTools;

/// <summary>The console's frame-rate reading: the mean of time scale / frame time over half-second windows.</summary>
public sealed class FPSCounter
{
    public float current;
    public float updateInterval = 0.5f;
    public float accum;

    // Counting starts at zero, so the first reading is the true mean of its window.
    public int frames;
    public float timeleft = 0.5f;
    public float delta;

    /// <summary>One frame of <paramref name="frameTime"/> seconds at <paramref name="timeScale"/>.</summary>
    public void Step(float frameTime, float timeScale)
    {
        delta = frameTime;
        if (delta <= 0f)
        {
            // A frame without time says nothing about the rate.
            return;
        }

        timeleft -= delta;
        accum += timeScale / delta;
        frames++;
        if (timeleft <= 0f)
        {
            current = accum / frames;
            timeleft = updateInterval;
            accum = 0f;
            frames = 0;
        }
    }

    /// <summary>The routine that steps the counter once per frame.</summary>
    public IEnumerator Run()
    {
        while (true)
        {
            Step(Time.DeltaTime, Time.TimeScale);
            yield return null;
        }
    }
}
