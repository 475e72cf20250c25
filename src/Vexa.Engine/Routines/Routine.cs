using System.Collections;

namespace Vexa.Engine;

/// <summary>
/// A running routine: a C# iterator stepped by the engine, started with <see cref="Behaviour.StartRoutine"/>.
/// Another routine may yield this handle to wait until it has ended.
/// </summary>
public sealed class Routine : YieldInstruction
{
    private IEnumerator? _top;
    private IEnumerator[]? _below;
    private int _depth;

    internal Routine(Behaviour? owner, IEnumerator body)
    {
        Owner = owner;
        Body = body;
        Push(body);
    }

    /// <summary>The behaviour that runs the routine.</summary>
    public Behaviour? Owner { get; }

    /// <summary>The iterator the routine was started with.</summary>
    public IEnumerator Body { get; private set; }

    /// <summary>True once the routine has run to its end or been stopped.</summary>
    public bool IsDone { get; private set; }

    internal RoutineWait Wait;

    internal int WaitFrame;

    internal double ResumeAt;

    internal object? WaitObject;

    // In a scheduler queue (a stopped routine may linger there until its queue next runs).
    internal bool Queued;

    /// <summary>An ended handle that sits in no queue can run a new body.</summary>
    internal bool CanRestart => IsDone && !Queued;

    internal void Restart(IEnumerator body)
    {
        Body = body;
        IsDone = false;
        Wait = RoutineWait.None;
        WaitObject = null;
        Push(body);
    }

    internal int Depth => _depth;

    // The running iterator is kept apart from the ones it was nested in, so a step reads it without the stack.
    internal IEnumerator Top => _top!;

    // Null once the routine has ended.
    internal IEnumerator? TopOrNull => _top;

    internal void Push(IEnumerator inner)
    {
        if (_depth > 0)
        {
            _below ??= new IEnumerator[2];
            if (_depth - 1 == _below.Length)
            {
                Array.Resize(ref _below, _below.Length * 2);
            }

            _below[_depth - 1] = _top!;
        }

        _top = inner;
        _depth++;
    }

    internal void Pop()
    {
        _depth--;
        if (_depth == 0)
        {
            _top = null;
            return;
        }

        _top = _below![_depth - 1];
        _below[_depth - 1] = null!;
    }

    internal void MarkDone()
    {
        IsDone = true;
        while (_depth > 0)
        {
            Pop();
        }

        WaitObject = null;
        Wait = RoutineWait.None;
    }
}

/// <summary>What a suspended routine waits for.</summary>
internal enum RoutineWait : byte
{
    None,
    NextFrame,
    Seconds,
    Realtime,
    Custom,
    Operation,
    Routine,
    FixedStep,
    EndOfFrame,
}
