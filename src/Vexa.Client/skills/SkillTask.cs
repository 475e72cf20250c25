using System.Collections;
using Vexa.Engine;

namespace Vexa.Client.Skills;

#pragma warning disable IDE1006 // Member names are the ones the scripts use.

/// <summary>
/// The one runner of the skill road's waits. Routines run on its own object, so a wait outlives the pooled or
/// destroyed object that started it; a scene change that destroys the runner ends them without a report.
/// </summary>
public class TaskManager : Behaviour
{
    private static TaskManager? _singleton;
    private static EngineHost? _host;

    /// <summary>The runner of the current engine host, or null when there is none yet.</summary>
    public static TaskManager? singleton => _singleton is { } s && s.IsAlive() && ReferenceEquals(_host, EngineHost.Current) ? s : null;

    /// <summary>One task's state, driven by the wrapper routine.</summary>
    public sealed class TaskState
    {
        public event Action<bool>? Finished;

        public IEnumerator? coroutine;
        public bool running;
        public bool paused;
        public bool stopped;

        private Wrapper? _wrapper;
        private Routine? _routine;
        private bool _inFlight;

        public TaskState(IEnumerator? routine) => coroutine = routine;

        public bool Running => running;

        public bool Paused => paused;

        /// <summary>Started and its wrapper has not ended yet (a stopped wait ends at its next resume).</summary>
        internal bool InFlight => _inFlight;

        public void Pause() => paused = true;

        public void Unpause() => paused = false;

        public void Start()
        {
            running = true;
            if (singleton is not { } runner)
            {
                return;
            }

            _inFlight = true;
            _wrapper ??= new Wrapper(this);
            _wrapper.Rewind();
            _routine = runner.StartRoutine(_wrapper, _routine);
        }

        public void Stop()
        {
            stopped = true;
            running = false;
        }

        /// <summary>Holds a new routine with fresh flags; only once the previous run has ended.</summary>
        internal void Reuse(IEnumerator? routine)
        {
            coroutine = routine;
            running = false;
            paused = false;
            stopped = false;
        }

        private void End()
        {
            _inFlight = false;
            Finished?.Invoke(stopped);
        }

        // The wrapper routine as a reusable object: a restarted task allocates no new iterator.
        private sealed class Wrapper(TaskState state) : IEnumerator
        {
            private bool _begun;

            public object? Current { get; private set; }

            public void Rewind()
            {
                _begun = false;
                Current = null;
            }

            public bool MoveNext()
            {
                // The first step waits one frame.
                if (!_begun)
                {
                    _begun = true;
                    Current = null;
                    return true;
                }

                while (state.running)
                {
                    if (state.paused)
                    {
                        Current = null;
                        return true;
                    }

                    if (state.coroutine is { } body && body.MoveNext())
                    {
                        Current = body.Current;
                        return true;
                    }

                    state.running = false;
                }

                Current = null;
                state.End();
                return false;
            }

            public void Reset() => Rewind();
        }
    }

    /// <summary>A state for the routine, making the runner object when there is none.</summary>
    public static TaskState CreateTask(IEnumerator? routine)
    {
        if (singleton is null)
        {
            _singleton = new SceneObject("TaskManager").AddComponent<TaskManager>();
            _host = EngineHost.Current;
        }

        return new TaskState(routine);
    }
}

/// <summary>A cancellable, pausable handle on one waiting routine (the scripts see it as Norvanta.Skill.Task).</summary>
public sealed class SkillTask
{
    private readonly TaskManager.TaskState _task;

    public event Action<bool>? Finished;

    public SkillTask(IEnumerator? routine, bool autoStart = true)
    {
        _task = TaskManager.CreateTask(routine);
        _task.Finished += manual => Finished?.Invoke(manual);
        if (autoStart)
        {
            Start();
        }
    }

    public TaskManager.TaskState task => _task;

    public bool Running => _task.running;

    public bool Paused => _task.paused;

    public void Start() => _task.Start();

    /// <summary>
    /// Runs a new routine on this handle when its previous run has ended (pools of short waits reuse their
    /// handles); false while the previous run is still in flight.
    /// </summary>
    internal bool TryRestart(IEnumerator routine)
    {
        if (_task.InFlight)
        {
            return false;
        }

        _task.Reuse(routine);
        Start();
        return true;
    }

    public void Stop() => _task.Stop();

    public void Pause() => _task.Pause();

    public void Unpause() => _task.Unpause();
}
