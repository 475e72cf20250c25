using Vexa.Client.Core;
using Vexa.Engine;
using Vexa.Engine.Rendering;

namespace Vexa.Client.Platform;

#pragma warning disable IDE1006 // Member names are the ones the scripts use.

/// <summary>
/// The frame-rate meter (frames per real second, on the engine's monotonic clock) and the limiter that tells
/// the scripts once when the rate stays at or below a limit over a window and once when it recovers.
/// </summary>
public sealed class Fps : Singleton<Fps>
{
    public static long mLastFps;

    public long mFrameCount;
    public long mLastFrameTime;
    public bool isPaused;
    public int maxFrameCount = 150;
    public int curFrameCount;
    public long limitFps = 10;
    public long totalFps;
    public float unlockLastTime;
    public float mCurUnlockTime;
    public FPSDelegate? fpsCallback;
    public Status mCurStatus;

    private Vexa.Engine.Gui.GuiStyle? _style;
    private string? _readOut;
    private long _shownFps = -1;

    static Fps()
    {
        EngineHost.Created += _ => mLastFps = 0;
    }

    public delegate void FPSDelegate(Status status, int fps);

    public enum Status
    {
        None = 0,
        Limited = 1,
        UnlockLimit = 2,
    }

    /// <summary>The clock of the meter in milliseconds; the engine's monotonic real time unless a test sets one.</summary>
    internal Func<long> NowMs { get; set; } = static () => (long)(EngineHost.Current.Clock.Source.Seconds * 1000.0);

    /// <summary>Starts a fresh limiter: windows of interval seconds at the target frame rate.</summary>
    public void SetLimitData(int interval, long limitFps, float lastTime, FPSDelegate? callback)
    {
        Reset();
        this.limitFps = limitFps;
        unlockLastTime = lastTime;
        maxFrameCount = interval * QualitySettings.TargetFrameRate;
        fpsCallback = callback;
    }

    /// <summary>Switches the limiter off until the next <see cref="SetLimitData"/>.</summary>
    public void Reset()
    {
        maxFrameCount = 0;
        curFrameCount = 0;
        limitFps = 0;
        totalFps = 0;
        unlockLastTime = 0;
        mCurUnlockTime = 0;
        fpsCallback = null;
        mCurStatus = Status.None;
    }

    protected override void Start()
    {
        mFrameCount = 0;
        mLastFrameTime = 0;
        mLastFps = 0;
        mCurStatus = Status.None;
    }

    protected override void Update() => Meter(NowMs());

    protected override void LateUpdate() => Limit(Time.DeltaTime);

    protected override void OnApplicationPause(bool paused)
    {
        totalFps = 0;
        curFrameCount = 0;
        isPaused = paused;
    }

    internal void Meter(long now)
    {
        mFrameCount++;
        if (mLastFrameTime == 0)
        {
            mLastFrameTime = now;
        }

        var elapsed = now - mLastFrameTime;
        if (elapsed < 1000)
        {
            return;
        }

        mLastFps = (long)(mFrameCount / (elapsed / 1000.0));
        mFrameCount = 0;
        mLastFrameTime = now;
    }

    internal void Limit(float deltaTime)
    {
        if (isPaused || maxFrameCount == 0 || mLastFps == 0)
        {
            return;
        }

        if (mCurStatus == Status.UnlockLimit)
        {
            mCurUnlockTime -= deltaTime;
            if (mCurUnlockTime <= 0f)
            {
                mCurStatus = Status.None;
                mCurUnlockTime = 0f;
            }

            return;
        }

        totalFps += mLastFps;
        curFrameCount++;
        if (curFrameCount < maxFrameCount)
        {
            return;
        }

        var average = totalFps / curFrameCount;
        if (average <= limitFps && mCurStatus == Status.None)
        {
            mCurStatus = Status.Limited;
            fpsCallback?.Invoke(Status.Limited, (int)average);
        }
        else if (average > limitFps && mCurStatus == Status.Limited)
        {
            mCurStatus = Status.UnlockLimit;
            mCurUnlockTime = unlockLastTime;
            fpsCallback?.Invoke(Status.UnlockLimit, (int)average);
        }

        totalFps = 0;
        curFrameCount = 0;
    }

    protected override void OnGUI()
    {
        // Debug builds show the rate while the developer overlay is closed.
        if (!AppConst.DebugMode || Vexa.Client.DevTools.DebugManager.Instance is { open: true })
        {
            return;
        }

        _style ??= new Vexa.Engine.Gui.GuiStyle(Vexa.Engine.Gui.Gui.Skin.Label) { FontSize = 20 };
        if (_shownFps != mLastFps || _readOut is null)
        {
            _shownFps = mLastFps;
            _readOut = "fps: " + mLastFps.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        Vexa.Engine.Gui.Gui.Label(new Rect(Screen.Width - 180, 48, 320, 240), _readOut, _style, ReadOutColor(mLastFps));
    }

    /// <summary>The read-out colour of a rate: red below 16, yellow to 25, green above.</summary>
    public static Color ReadOutColor(long fps) => fps < 16 ? Color.Red : fps <= 25 ? Color.Yellow : Color.Green;
}
