using System.Collections;

namespace Vexa.Engine;

/// <summary>
/// Steps every routine of a host. Routines sit in one of three queues (after Update, after each fixed step,
/// end of frame); each queue is swapped with a spare list while it runs, so routines that yield during a pass
/// wait for the next one and steady state allocates nothing.
/// </summary>
internal sealed class RoutineScheduler : IFrameHandler, IBehaviourListener
{
    // Sums of float frame deltas drift; without a little slack a 1 s wait could need one frame too many.
    private const double TimeSlack = 1e-5;

    private readonly FrameClock _clock;
    private RoutineQueue _frame = new(64);
    private RoutineQueue _frameRunning = new(64);
    private RoutineQueue _fixed = new(16);
    private RoutineQueue _fixedRunning = new(16);
    private RoutineQueue _end = new(16);
    private RoutineQueue _endRunning = new(16);

    // The routine of the running pass being stepped, for the pass's handler.
    private int _cursor;

    // Stopped routines stay in the frame queue until it next runs; when it has doubled in between (many
    // starts and stops within one frame) they are taken out, so they hold on to nothing for long.
    private int _framePruneAt = 64;

    public RoutineScheduler(EngineHost host)
    {
        _clock = host.Clock;
        host.AddPhaseHandler(FramePhase.AfterFixedStep, this);
        host.AddPhaseHandler(FramePhase.Routines, this);
        host.AddPhaseHandler(FramePhase.EndOfFrame, this);
        host.AddBehaviourListener(this);
    }

    /// <summary>Routines waiting in any queue (stopped ones may linger until their queue next runs or fills up).</summary>
    public int QueuedCount => _frame.Count + _fixed.Count + _end.Count;

    public Routine Start(Behaviour? owner, IEnumerator body, Routine? reuse = null)
    {
        Routine routine;
        if (reuse is not null && reuse.Owner == owner && reuse.CanRestart)
        {
            routine = reuse;
            routine.Restart(body);
        }
        else
        {
            routine = new Routine(owner, body);
        }

        if (owner is not null)
        {
            (owner.RoutineList ??= new List<Routine>(2)).Add(routine);
        }

        Step(routine);
        return routine;
    }

    public void Stop(Routine routine)
    {
        if (routine.IsDone)
        {
            return;
        }

        routine.MarkDone();
        routine.Owner?.RoutineList?.Remove(routine);
    }

    public void StopAll(Behaviour owner)
    {
        var list = owner.RoutineList;
        if (list is null || list.Count == 0)
        {
            return;
        }

        for (var i = list.Count - 1; i >= 0; i--)
        {
            list[i].MarkDone();
        }

        list.Clear();
    }

    public void RunPhase(FramePhase phase)
    {
        switch (phase)
        {
            case FramePhase.Routines:
                (_frame, _frameRunning) = (_frameRunning, _frame);
                RunQueue(_frameRunning, _frame);
                break;
            case FramePhase.AfterFixedStep:
                (_fixed, _fixedRunning) = (_fixedRunning, _fixed);
                RunQueue(_fixedRunning, _fixed);
                break;
            case FramePhase.EndOfFrame:
                (_end, _endRunning) = (_endRunning, _end);
                RunQueue(_endRunning, _end);
                break;
        }
    }

    public void OnBehaviourDisabled(Behaviour behaviour) => StopAll(behaviour);

    public void OnBehaviourGone(Behaviour behaviour) => StopAll(behaviour);

    private void RunQueue(RoutineQueue running, RoutineQueue stillWaiting)
    {
        // One protected region around the pass, not one per step: a routine that throws is logged and stopped,
        // and the pass goes on with the next one.
        var i = 0;
        while (i < running.Count)
        {
            try
            {
                RunFrom(running, stillWaiting, i);
                break;
            }
            catch (Exception ex)
            {
                i = _cursor;
                Fail(running.Items[i], ex);
                i++;
            }
        }

        running.Clear();
    }

    // Kept apart from the protected region (not inlined into it) so the loop's locals stay in registers; the
    // cursor tells the handler which routine threw. Nothing joins the running queue during its pass (suspensions
    // go to the other), and the frame count holds for the whole pass.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private void RunFrom(RoutineQueue running, RoutineQueue stillWaiting, int start)
    {
        var items = running.Items;
        var count = running.Count;
        var frame = _clock.FrameCount;
        for (var i = start; i < count; i++)
        {
            var r = items[i];
            _cursor = i;
            r.Queued = false;
            if (r.IsDone)
            {
                continue;
            }

            if (r.Wait == RoutineWait.NextFrame ? frame > r.WaitFrame : IsReady(r))
            {
                // The first move inline, so a routine that yields null again costs no call of its own.
                var top = r.Top;
                if (!AfterMove(r, top, top.MoveNext()))
                {
                    StepUnguarded(r);
                }
            }
            else if (!r.IsDone)
            {
                r.Queued = true;
                stillWaiting.Add(r);
            }
        }
    }

    private bool IsReady(Routine r)
    {
        switch (r.Wait)
        {
            case RoutineWait.NextFrame:
                return _clock.FrameCount > r.WaitFrame;
            case RoutineWait.Seconds:
                return _clock.FrameCount > r.WaitFrame && _clock.ScaledTime + TimeSlack >= r.ResumeAt;
            case RoutineWait.Realtime:
                return _clock.FrameCount > r.WaitFrame && _clock.RealtimeSinceStartup + TimeSlack >= r.ResumeAt;
            case RoutineWait.Custom:
                try
                {
                    return !((CustomYieldInstruction)r.WaitObject!).KeepWaiting;
                }
                catch (Exception ex)
                {
                    Fail(r, ex);
                    return false;
                }

            case RoutineWait.Operation:
                return ((AsyncOperation)r.WaitObject!).IsDone;
            case RoutineWait.Routine:
                return ((Routine)r.WaitObject!).IsDone;
            default:
                return true;
        }
    }

    /// <summary>Advances a routine until it yields a wait or ends; nested iterators run their first step at once.</summary>
    private void Step(Routine r)
    {
        try
        {
            StepUnguarded(r);
        }
        catch (Exception ex)
        {
            Fail(r, ex);
        }
    }

    /// <summary><see cref="Step"/> for a caller that catches what the routine throws.</summary>
    private void StepUnguarded(Routine r)
    {
        while (!r.IsDone)
        {
            var top = r.Top;
            if (AfterMove(r, top, top.MoveNext()))
            {
                return;
            }
        }
    }

    /// <summary>
    /// Deals with one move of the routine's running iterator: true when the step is over (the routine waits or
    /// has ended), false when the iterator it was nested in, or a new nested one, moves next.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private bool AfterMove(Routine r, IEnumerator top, bool moved)
    {
        if (r.IsDone)
        {
            return true;
        }

        if (!moved)
        {
            return PopEnded(r);
        }

        var yielded = top.Current;
        if (yielded is null)
        {
            // The common wait, kept off the general path.
            r.Queued = true;
            r.WaitFrame = _clock.FrameCount;
            r.WaitObject = null;
            r.Wait = RoutineWait.NextFrame;
            QueueFrame(r);
            return true;
        }

        if (yielded is IEnumerator inner and not YieldInstruction)
        {
            r.Push(inner);
            return false;
        }

        Suspend(r, yielded);
        return true;
    }

    // The running iterator ended: the one it was nested in goes on, or the routine ends with its body.
    private bool PopEnded(Routine r)
    {
        r.Pop();
        if (r.Depth == 0)
        {
            Stop(r);
            return true;
        }

        return false;
    }

    private void Suspend(Routine r, object? yielded)
    {
        r.Queued = true;
        r.WaitFrame = _clock.FrameCount;
        r.WaitObject = null;
        switch (yielded)
        {
            case WaitForSeconds seconds:
                r.Wait = RoutineWait.Seconds;
                r.ResumeAt = _clock.ScaledTime + seconds.Seconds;
                QueueFrame(r);
                break;
            case WaitForSecondsRealtime real:
                r.Wait = RoutineWait.Realtime;
                r.ResumeAt = _clock.RealtimeSinceStartup + real.Seconds;
                QueueFrame(r);
                break;
            case WaitForEndOfFrame:
                r.Wait = RoutineWait.EndOfFrame;
                _end.Add(r);
                break;
            case WaitForFixedUpdate:
                r.Wait = RoutineWait.FixedStep;
                _fixed.Add(r);
                break;
            case CustomYieldInstruction custom:
                r.Wait = RoutineWait.Custom;
                r.WaitObject = custom;
                QueueFrame(r);
                break;
            case AsyncOperation op:
                r.Wait = RoutineWait.Operation;
                r.WaitObject = op;
                QueueFrame(r);
                break;
            case Routine other when other != r:
                r.Wait = RoutineWait.Routine;
                r.WaitObject = other;
                QueueFrame(r);
                break;
            default:
                // A routine waiting on itself, or any other value: the next frame (null took the short path above).
                r.Wait = RoutineWait.NextFrame;
                QueueFrame(r);
                break;
        }
    }

    private void QueueFrame(Routine r)
    {
        if (_frame.Count >= _framePruneAt)
        {
            _frame.DropDone();
            _framePruneAt = Math.Max(64, _frame.Count * 2);
        }

        _frame.Add(r);
    }

    private void Fail(Routine r, Exception ex)
    {
        var owner = r.Owner;
        Log.Error(ex, owner is null
            ? "Routine failed"
            : $"Routine of {owner.GetType().Name} on '{owner.Name}' failed");
        Stop(r);
    }

    /// <summary>A plain growable array of routines; two of them swap while a queue runs.</summary>
    private sealed class RoutineQueue(int capacity)
    {
        public Routine[] Items = new Routine[capacity];

        public int Count;

        public void Add(Routine r)
        {
            if (Count == Items.Length)
            {
                Array.Resize(ref Items, Items.Length * 2);
            }

            Items[Count++] = r;
        }

        public void Clear()
        {
            Array.Clear(Items, 0, Count);
            Count = 0;
        }

        // Takes the stopped routines out, keeping the order of the others; the ones taken out sit in no queue.
        public void DropDone()
        {
            var kept = 0;
            for (var i = 0; i < Count; i++)
            {
                var q = Items[i];
                if (q.IsDone)
                {
                    q.Queued = false;
                    continue;
                }

                Items[kept++] = q;
            }

            Array.Clear(Items, kept, Count - kept);
            Count = kept;
        }
    }
}
