namespace Vexa.Engine.Behaviours;

/// <summary>
/// A node of a behaviour tree. The runner calls <see cref="OnAwake"/> once when the tree is prepared on its
/// object, <see cref="OnStart"/> each time the node becomes active, <see cref="OnUpdate"/> on each tick while
/// active, <see cref="OnEnd"/> when it stops being active, and <see cref="OnPause"/> when the tree pauses or resumes.
/// </summary>
public abstract class BehaviourTask
{
    /// <summary>The runner this task belongs to (set before <see cref="OnAwake"/>).</summary>
    public BehaviourTree Owner { get; internal set; } = null!;

    /// <summary>The kind name the tree asset used for this task.</summary>
    public string KindName { get; internal set; } = string.Empty;

    /// <summary>Status of the task in the current pass.</summary>
    public BehaviourStatus Status { get; internal set; }

    internal bool Awoken;

    /// <summary>The runner's object.</summary>
    public SceneObject SceneObject => Owner.SceneObject;

    /// <summary>The runner's transform.</summary>
    public Transform Transform => Owner.Transform;

    /// <summary>A component on the runner's object.</summary>
    public T? GetComponent<T>() where T : class => Owner.GetComponent<T>();

    /// <summary>Once, when the tree is prepared on its object.</summary>
    public virtual void OnAwake()
    {
    }

    /// <summary>Each time the tree starts a run (enabled, restarted, or installed while enabled), before its first tick.</summary>
    public virtual void OnTreeStart()
    {
    }

    /// <summary>Each time the task becomes active in a pass.</summary>
    public virtual void OnStart()
    {
    }

    /// <summary>A tick of the active task.</summary>
    public virtual BehaviourStatus OnUpdate() => BehaviourStatus.Success;

    /// <summary>When the task stops being active (it finished, or the tree stopped).</summary>
    public virtual void OnEnd()
    {
    }

    /// <summary>The tree paused (true) or resumed (false).</summary>
    public virtual void OnPause(bool paused)
    {
    }

    /// <summary>Ticks this node: starts it when inactive, updates it, ends it when it finishes.</summary>
    internal virtual BehaviourStatus Tick()
    {
        if (Status != BehaviourStatus.Running)
        {
            Status = BehaviourStatus.Running;
            OnStart();
        }

        var result = OnUpdate();
        if (result == BehaviourStatus.Inactive)
        {
            result = BehaviourStatus.Success;
        }

        Status = result;
        if (result != BehaviourStatus.Running)
        {
            OnEnd();
        }

        return result;
    }

    /// <summary>Stops a running node (and its running children) without a result.</summary>
    internal virtual void Abort()
    {
        if (Status == BehaviourStatus.Running)
        {
            Status = BehaviourStatus.Inactive;
            OnEnd();
        }
    }

    /// <summary>Clears the status of this node (and its children) for a new pass.</summary>
    internal virtual void ResetStatus() => Status = BehaviourStatus.Inactive;

    internal virtual void Visit(Action<BehaviourTask> action) => action(this);
}

/// <summary>A leaf that does the work of a tree (the game's task kinds derive from it).</summary>
public abstract class ActionTask : BehaviourTask;

/// <summary>A leaf that answers a question; success or failure.</summary>
public abstract class ConditionalTask : BehaviourTask;
