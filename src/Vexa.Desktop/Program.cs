/*
 * Runs the desktop client from its arguments to its exit code. The arguments and the drive file
 * are checked first; then the paths, host, backends and default font are set up, and the start
 * entry or the demo scene builds the first scene. A loop then steps the host until it quits, the
 * window closes or the frame count is reached, either in a window, headless with a stepped clock,
 * or headless without a frame count. Bad input exits with 2 and a window that cannot open with 1;
 * otherwise the driver or the host supplies the code.
 */
using Vexa.Desktop;
using Vexa.Engine;
using Vexa.Engine.Raylib;
using Vexa.Engine.Rendering;
using Vexa.Engine.UI;

DesktopOptions options;
try
{
    options = DesktopOptions.Parse(args);
}
catch (ArgumentException ex)
{
    Console.Error.WriteLine("vexa: " + ex.Message);
    Console.Error.WriteLine(DesktopOptions.Usage);
    return 2;
}

if (options.Help)
{
    Console.WriteLine(DesktopOptions.HelpText());
    return 0;
}

// A drive file is read whole before anything starts, so a broken one ends the run at once.
IReadOnlyList<Vexa.Client.DevTools.DriveStep>? drive = null;
Gizmos.Enabled = options.Gizmos;
if (options.Drive is { } drivePath)
{
    try
    {
        drive = Vexa.Client.DevTools.DriveScript.Load(drivePath);
    }
    catch (Vexa.Client.DevTools.DriveFormatException ex)
    {
        Console.Error.WriteLine("vexa: drive file " + drivePath + ": " + ex.Message);
        return 2;
    }
}

Log.Info("Vexa client starting");
// An entry that is already set is kept. The lambda runs inside the try block further down, once
// host, backends and font exist.
StartEntry.Client ??= o =>
{
    if (!Vexa.Client.Core.ClientEntry.TryStart(new Vexa.Client.Core.ClientStartOptions
    {
        DataRoot = o.DataRoot,
        PackagedRoot = o.Packaged,
        AnswerBoxes = o.AnswerBoxes,
        Scene = o.Scene,
        Headless = o.Headless,
        EndInWorld = !o.Headless && o.Drive is null,
        SampleFlow = Environment.GetEnvironmentVariable(Vexa.Client.DevTools.SampleFlowNames.Variable),
    }))
    {
        // The demo scene also stands in when the client reports that it did not start.
        DemoScene.Build();
    }
};
if (options.DataRoot is { } dataRoot)
{
    AppPaths.PersistentDataPath = dataRoot;
}

if (options.Packaged is { } packaged)
{
    AppPaths.StreamingAssetsPath = packaged;
}

// Headless runs with a frame count use a stepped clock (the same deltas every time), paced at the
// game's 30 frames per second so replies from servers and workers arrive as they would in play.
var stepped = options.Headless && options.Frames is not null;
var host = EngineHost.Reset(stepped ? new ManualTimeSource() : null);
RaylibBackend? window = null;
if (options.Headless)
{
    RenderSystem.Current.Backend = new NullRenderBackend();
    Input.Source = new NullInput();
    if (options.Screenshot is not null)
    {
        Log.Warning("--screenshot needs a window; ignored with --headless");
    }

    if (options.BenchDraw is not null)
    {
        Log.Warning("--bench-draw needs a window; ignored with --headless");
    }
}
else if (options.BenchDraw is not null && options.Frames is null)
{
    Log.Warning("--bench-draw runs before the last frame of --frames N; ignored without it");
}

if (!options.Headless)
{
    try
    {
        window = RaylibBackend.Open(1280, 720, "Vexa");
    }
    catch (Exception ex)
    {
        Log.Error(ex, "The window could not be opened (try --headless)");
        return 1;
    }

    RenderSystem.Current.Backend = window;
    Input.Source = window.Input;
    AudioEngine.Current.Backend = new Vexa.Engine.Raylib.RaylibAudioBackend();
}

Font.Default = FontLocator.LoadDefault(options);
Vexa.Client.DevTools.RoadDriver? driver = null;
if (drive is not null)
{
    // The scripted input wraps the source chosen above, so this has to come after the window or
    // null input is in place.
    var scripted = new ScriptedInput(Input.Source);
    Input.Source = scripted;
    driver = Vexa.Client.DevTools.RoadDriver.Begin(drive, scripted, window is null ? null : window.CaptureNextFrame);
}

try
{
    if (options.Demo || StartEntry.Client is null)
    {
        DemoScene.Build();
    }
    else
    {
        StartEntry.Client(options);
    }

    // Counts from 0, so --frames 3 runs frames 0, 1 and 2, and the last frame has index Frames -
    // 1.
    var frame = 0;
    while (!host.QuitRequested && (options.Frames is null || frame < options.Frames))
    {
        if (window is not null)
        {
            if (window.ShouldClose)
            {
                host.Quit(0);
                break;
            }

            // With --frames 100 the bench runs when frame is 99, ahead of that frame's own step.
            // Its steps do not advance the frame counter.
            if (options.BenchDraw is { } benchFrames && options.Frames is { } frameCount && frame == frameCount - 1)
            {
                window.RunDrawBench(benchFrames, () =>
                {
                    window.Input.Poll();
                    host.Step();
                });
            }

            if (options.Screenshot is { } shot && options.Frames is { } total && frame == total - 1)
            {
                // The request goes in before the step, so that it is this last frame that gets
                // captured.
                window.CaptureNextFrame(shot);
            }

            window.Input.Poll();
            host.SetPaused(window.InBackground || driver?.PauseHeld == true);
            host.Step();
        }
        else if (stepped)
        {
            if (driver is not null)
            {
                host.SetPaused(driver.PauseHeld);
            }

            var started = System.Diagnostics.Stopwatch.GetTimestamp();
            host.RunFrames(1);
            // A frame's budget is about 33.3 ms: after 10 ms of work some 23.3 ms are slept, and
            // after 40 ms none.
            var left = TimeSpan.FromSeconds(1.0 / 30) - System.Diagnostics.Stopwatch.GetElapsedTime(started);
            if (left > TimeSpan.Zero)
            {
                Thread.Sleep(left);
            }
        }
        else
        {
            if (driver is not null)
            {
                host.SetPaused(driver.PauseHeld);
            }

            host.Step();
            Thread.Sleep(33);
        }

        frame++;
    }

    // A code from the driver takes precedence over the host's exit code and skips the closing
    // screenshot below.
    if (driver?.LoopEnded(host.QuitRequested) is { } driveCode)
    {
        return driveCode;
    }

    if (window is not null && options.Screenshot is { } last && options.Frames is null)
    {
        // Closing the window with a screenshot asked for: take it from one more frame.
        window.CaptureNextFrame(last);
        host.Step();
    }

    return host.ExitCode ?? 0;
}
finally
{
    // Runs on the early return of the driver's code and on exceptions from the loop too.
    window?.Dispose();
}
