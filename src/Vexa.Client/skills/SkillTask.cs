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

        public TaskState(IEnumerator? routine) => coroutine = routine;

        public bool Running => running;

        public bool Paused => paused;

        public void Pause() => paused = true;

        public void Unpause() => paused = false;

        public void Start()
        {
            running = true;
            singleton?.StartRoutine(CallWrapper());
        }

        public void Stop()
        {
            stopped = true;
            running = false;
        }

        private IEnumerator CallWrapper()
        {
            yield return null;
            while (running)
            {
                if (paused)
                {
                    yield return null;
                    continue;
                }

                if (coroutine is not null && coroutine.MoveNext())
                {
                    yield return coroutine.Current;
                }
                else
                {
                    running = false;
                }
            }

            Finished?.Invoke(stopped);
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

    public void Stop() => _task.Stop();

    public void Pause() => _task.Pause();

    public void Unpause() => _task.Unpause();
}
