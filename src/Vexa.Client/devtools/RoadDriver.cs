using System.Collections;
using System.Collections.Concurrent;
using Vexa.Engine;

namespace Vexa.Client.DevTools;

/// <summary>
/// Walks a drive file through a running client: answers boxes and clicks objects through the real
/// pointer path, waits for log lines, presses keys, pauses, flips dev-server switches. Each step logs
/// "drive: {i}/{n} ok: {step}"; a step that does not come in time ends the run with exit code 3.
/// </summary>
public sealed partial class RoadDriver : Behaviour
{
    public const int FailedExitCode = 3;

    public const double DefaultTimeout = 60;

    private readonly ConcurrentQueue<string> _incoming = new();
    private readonly List<string> _seen = new();
    private IReadOnlyList<DriveStep> _steps = Array.Empty<DriveStep>();
    private ScriptedInput? _input;
    private double _timeout = DefaultTimeout;
    private double _stepStarted;
    private bool _listening;

    /// <summary>Saves the next drawn frame to a file; null on headless runs.</summary>
    public Action<string>? Screenshot { get; set; }

    /// <summary>
    /// True while a pause step holds the application in the background; the frame loop hands it to the
    /// host between frames, where the pause notice belongs.
    /// </summary>
    public bool PauseHeld { get; private set; }

    /// <summary>The step running now (0-based), or the step count once the drive is done.</summary>
    public int StepIndex { get; private set; }

    /// <summary>True once every step has passed.</summary>
    public bool Done { get; private set; }

    /// <summary>True once a step failed or timed out (the run then quits with <see cref="FailedExitCode"/>).</summary>
    public bool Failed { get; private set; }

    private string Position => $"{StepIndex + 1}/{_steps.Count}";

    /// <summary>
    /// Makes the persistent driver object and starts the steps; the log is heard from this call on, so it
    /// is made before the client starts.
    /// </summary>
    public static RoadDriver Begin(IReadOnlyList<DriveStep> steps, ScriptedInput input, Action<string>? screenshot)
    {
        var go = new SceneObject("RoadDriver");
        SceneObject.MakePersistent(go);
        var driver = go.AddComponent<RoadDriver>();
        driver._steps = steps;
        driver._input = input;
        driver.Screenshot = screenshot;
        driver.StartRoutine(driver.Run());
        return driver;
    }

    /// <summary>
    /// Called when the frame loop ends. Returns the exit code the run must end with when the drive decides
    /// it (a step still waiting, a game that quit in the middle), or null to keep the host's.
    /// </summary>
    public int? LoopEnded(bool quitRequested)
    {
        if (Done || Failed)
        {
            return null;
        }

        var step = StepIndex < _steps.Count ? _steps[StepIndex] : null;
        if (step?.Kind == DriveStepKind.Ends && quitRequested)
        {
            Log.Info($"drive: {Position} ok: {step}");
            Log.Info("drive: done");
            Done = true;
            return null;
        }

        Failed = true;
        if (quitRequested)
        {
            Log.Error($"drive: {Position} failed: {step} (the game quit first)");
        }
        else
        {
            Log.Error($"drive: {Position} timed out: {step}");
        }

        return FailedExitCode;
    }

    protected override void Awake() => Listen(true);

    protected override void OnDestroy()
    {
        Listen(false);
        _input?.ReleaseAll();
    }

    private void Listen(bool on)
    {
        if (on == _listening)
        {
            return;
        }

        _listening = on;
        if (on)
        {
            Log.MessageLogged += OnLogged;
        }
        else
        {
            Log.MessageLogged -= OnLogged;
        }
    }

    // Runs on whichever thread logged; the main thread drains the queue.
    private void OnLogged(LogLevel level, string message, string stack) => _incoming.Enqueue(message);

    private bool SeenLine(string text)
    {
        while (_incoming.TryDequeue(out var line))
        {
            _seen.Add(line);
        }

        foreach (var line in _seen)
        {
            if (line.Contains(text, StringComparison.Ordinal))
            {
                return true;
            }
        }

        return false;
    }

    private bool Expired => Time.UnscaledTime - _stepStarted > _timeout;

    private IEnumerator Run()
    {
        for (StepIndex = 0; StepIndex < _steps.Count; StepIndex++)
        {
            var step = _steps[StepIndex];
            _stepStarted = Time.UnscaledTime;
            var outcome = new Outcome();
            var work = RunStep(step, outcome);
            while (work.MoveNext())
            {
                yield return work.Current;
            }

            switch (outcome.Result)
            {
                case StepResult.Ok:
                    Log.Info($"drive: {Position} ok: {step}");
                    break;
                case StepResult.Skipped:
                    Log.Info($"drive: {Position} skipped: {step}");
                    break;
                case StepResult.Quit:
                    Log.Info($"drive: {Position} ok: {step}");
                    Log.Info("drive: done");
                    Done = true;
                    EngineHost.Current.Quit(0);
                    yield break;
                case StepResult.TimedOut:
                    Fail($"drive: {Position} timed out: {step}");
                    yield break;
                default:
                    Fail($"drive: {Position} failed: {step} ({outcome.Reason})");
                    yield break;
            }

            if (step.Kind == DriveStepKind.Ends)
            {
                // The game quits itself; the loop's end reports the step.
                yield break;
            }
        }

        Done = true;
        Log.Info("drive: done");
    }

    private void Fail(string line)
    {
        Failed = true;
        PauseHeld = false;
        _input?.ReleaseAll();
        Log.Error(line);
        EngineHost.Current.Quit(FailedExitCode);
    }

    private enum StepResult
    {
        Ok,
        Skipped,
        TimedOut,
        Failed,
        Quit,
    }

    private sealed class Outcome
    {
        public StepResult Result { get; set; } = StepResult.Ok;

        public string Reason { get; set; } = string.Empty;

        public void Fail(string reason)
        {
            Result = StepResult.Failed;
            Reason = reason;
        }
    }
}
