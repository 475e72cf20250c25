namespace Vexa.Engine;

/// <summary>
/// A piece of work that finishes over several frames (a scene load, a bundle load). Routines can yield it
/// and resume once <see cref="IsDone"/> is true.
/// </summary>
public class AsyncOperation : YieldInstruction
{
    private Action<AsyncOperation>? _completed;

    /// <summary>True once the work has finished, successfully or not.</summary>
    public bool IsDone { get; private set; }

    /// <summary>From 0 to 1; scene loads stop at 0.9 until activation is allowed.</summary>
    public float Progress { get; protected set; }

    /// <summary>Why the work failed; null when it succeeded or is still running.</summary>
    public string? Error { get; private set; }

    /// <summary>Lets a loaded scene become active; while false, a scene load waits at 0.9.</summary>
    public bool AllowSceneActivation { get; set; } = true;

    /// <summary>Raised once on the main thread when the operation finishes; a handler added afterwards runs at once.</summary>
    public event Action<AsyncOperation> Completed
    {
        add
        {
            if (IsDone)
            {
                value(this);
                return;
            }

            _completed += value;
        }

        remove => _completed -= value;
    }

    /// <summary>Marks the operation finished and raises <see cref="Completed"/>.</summary>
    protected internal void Finish(string? error = null)
    {
        if (IsDone)
        {
            return;
        }

        Error = error;
        Progress = 1f;
        IsDone = true;
        var handlers = _completed;
        _completed = null;
        if (handlers is null)
        {
            return;
        }

        try
        {
            handlers(this);
        }
        catch (Exception ex)
        {
            Log.Error(ex, "AsyncOperation completion handler failed");
        }
    }

    /// <summary>Sets the progress from outside subclasses, such as a loader that owns a plain operation.</summary>
    protected internal void SetProgress(float progress) => Progress = Math.Clamp(progress, 0f, 1f);

    /// <summary>An operation that is already finished.</summary>
    public static AsyncOperation Done(string? error = null)
    {
        var op = new AsyncOperation();
        op.Finish(error);
        return op;
    }
}
