using System.Collections;

namespace Vexa.Engine;

/// <summary>
/// Steps every routine of a host. Routines sit in one of three queues (after Update, after each fixed step,
/// end of frame), in the order they began to wait. The frame queue runs in place: a routine that waits again
/// keeps its slot, so the common pass writes nothing to the queue; routines that begin to wait during the
/// pass join after it, each ahead of the routine whose step queued it. The two rarer queues are swapped with
/// a spare list while they run. Steady state allocates nothing.
/// </summary>
internal sealed class RoutineScheduler : IFrameHandler, IBehaviourListener
{
    // Sums of float frame deltas drift; without a little slack a 1 s wait could need one frame too many.
    private const double TimeSlack = 1e-5;

    private readonly FrameClock _clock;
    private RoutineQueue _frame = new(64);

    // Routines queued for a frame while the frame pass runs, with the slot of the routine being stepped then;
    // the spare array they are merged through after the pass.
    private readonly RoutineQueue _frameJoining = new(16);
    private int[] _joinedAt = new int[16];
    private RoutineQueue _frameSpare = new(64);
    private RoutineQueue _fixed = new(16);
    private RoutineQueue _fixedRunning = new(16);
    private RoutineQueue _end = new(16);
    private RoutineQueue _endRunning = new(16);

    // The routine of the running pass being stepped, for the pass's handler.
    private int _cursor;

    private bool _framePassRunning;

    // Slots of the frame queue emptied during its pass (routines that ended or moved to another queue).
    private int _frameEmptied;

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
    public int QueuedCount => _frame.Count + _frameJoining.Count + _fixed.Count + _end.Count;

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
                RunFrameQueue();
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

    private void RunFrameQueue()
    {
        var queue = _frame;
        var end = queue.Count;
        _framePassRunning = true;
        try
        {
            // One protected region around the pass, not one per step: a routine that throws is logged and
            // stopped, and the pass goes on with the next one.
            var i = 0;
            while (i < end)
            {
                try
                {
                    RunFrameFrom(queue.Items, queue.Tops, i, end);
                    break;
                }
                catch (Exception ex)
                {
                    i = _cursor;
                    var r = queue.Items[i];
                    Fail(r, ex);
                    EmptyFrameSlot(queue.Items, queue.Tops, i, r);
                    i++;
                }
            }
        }
        finally
        {
            _framePassRunning = false;
            if (_frameJoining.Count > 0)
            {
                MergeJoining();
            }
            else if (_frameEmptied > 0)
            {
                queue.DropEmpty();
            }

            _frameEmptied = 0;
        }
    }

    // Kept apart from the protected region (not inlined into it) so the loop's locals stay in registers; the
    // cursor tells the handler which routine threw. Nothing joins the queue's array during the pass (see
    // QueueFrame), and the frame count holds for the whole pass.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private void RunFrameFrom(Routine[] items, IEnumerator?[] tops, int start, int end)
    {
        var frame = _clock.FrameCount;
        for (var i = start; i < end; i++)
        {
            var r = items[i];
            var top = tops[i];
            _cursor = i;
            if (r.IsDone)
            {
                EmptyFrameSlot(items, tops, i, r);
                continue;
            }

            if (r.Wait == RoutineWait.NextFrame ? frame > r.WaitFrame : IsReady(r))
            {
                // The first move inline, so a routine that yields null again costs no call of its own.
                var moved = AfterMove(r, top!, top!.MoveNext());
                if (moved == Moved.Again)
                {
                    moved = StepUnguarded(r) ? Moved.WaitsFrame : Moved.Left;
                    tops[i] = r.TopOrNull;
                }

                if (moved != Moved.WaitsFrame)
                {
                    EmptyFrameSlot(items, tops, i, r);
                }
            }
            else if (r.IsDone)
            {
                EmptyFrameSlot(items, tops, i, r);
            }
        }
    }

    private void EmptyFrameSlot(Routine[] items, IEnumerator?[] tops, int i, Routine r)
    {
        items[i] = null!;
        tops[i] = null;
        _frameEmptied++;

        // One that moved on to the fixed or end-of-frame queue is still queued there.
        if (r.IsDone)
        {
            r.Queued = false;
        }
    }

    // Puts the routines queued during the pass in the order they began to wait: ahead of the slot whose step
    // queued them, after the slots before it.
    private void MergeJoining()
    {
        var queue = _frame;
        var spare = _frameSpare;
        var joining = _frameJoining;
        var j = 0;
        for (var i = 0; i < queue.Count; i++)
        {
            while (j < joining.Count && _joinedAt[j] <= i)
            {
                spare.Add(joining.Items[j++]);
            }

            var r = queue.Items[i];
            if (r is not null)
            {
                spare.Add(r);
            }
        }

        while (j < joining.Count)
        {
            spare.Add(joining.Items[j++]);
        }

        queue.Clear();
        joining.Clear();
        (_frame, _frameSpare) = (spare, queue);
    }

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
                var moved = AfterMove(r, top, top.MoveNext());
                if (moved == Moved.Again ? StepUnguarded(r) : moved == Moved.WaitsFrame)
                {
                    QueueFrame(r);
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
            if (StepUnguarded(r))
            {
                QueueFrame(r);
            }
        }
        catch (Exception ex)
        {
            Fail(r, ex);
        }
    }

    /// <summary>
    /// <see cref="Step"/> for a caller that catches what the routine throws. True when the routine now waits in
    /// the frame queue, where the caller puts it (the frame pass leaves it in its slot); the fixed-step and
    /// end-of-frame queues are joined here.
    /// </summary>
    private bool StepUnguarded(Routine r)
    {
        while (!r.IsDone)
        {
            var top = r.Top;
            var moved = AfterMove(r, top, top.MoveNext());
            if (moved != Moved.Again)
            {
                return moved == Moved.WaitsFrame;
            }
        }

        return false;
    }

    private enum Moved : byte
    {
        // The iterator it was nested in, or a new nested one, moves next.
        Again,

        // The step is over and the routine waits in the frame queue.
        WaitsFrame,

        // The step is over: the routine has ended or waits in another queue.
        Left,
    }

    /// <summary>Deals with one move of the routine's running iterator.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private Moved AfterMove(Routine r, IEnumerator top, bool moved)
    {
        if (r.IsDone)
        {
            return Moved.Left;
        }

        if (!moved)
        {
            return PopEnded(r);
        }

        var yielded = top.Current;
        if (yielded is null)
        {
            // The common wait, kept off the general path.
            r.WaitFrame = _clock.FrameCount;
            r.WaitObject = null;
            r.Wait = RoutineWait.NextFrame;
            return Moved.WaitsFrame;
        }

        if (yielded is IEnumerator inner and not YieldInstruction)
        {
            r.Push(inner);
            return Moved.Again;
        }

        return Suspend(r, yielded);
    }

    // The running iterator ended: the one it was nested in goes on, or the routine ends with its body.
    private Moved PopEnded(Routine r)
    {
        r.Pop();
        if (r.Depth == 0)
        {
            Stop(r);
            return Moved.Left;
        }

        return Moved.Again;
    }

    /// <summary>Records what the routine waits for, joining the fixed-step or end-of-frame queue if that is its wait.</summary>
    private Moved Suspend(Routine r, object? yielded)
    {
        r.WaitFrame = _clock.FrameCount;
        r.WaitObject = null;
        switch (yielded)
        {
            case WaitForSeconds seconds:
                r.Wait = RoutineWait.Seconds;
                r.ResumeAt = _clock.ScaledTime + seconds.Seconds;
                return Moved.WaitsFrame;
            case WaitForSecondsRealtime real:
                r.Wait = RoutineWait.Realtime;
                r.ResumeAt = _clock.RealtimeSinceStartup + real.Seconds;
                return Moved.WaitsFrame;
            case WaitForEndOfFrame:
                r.Wait = RoutineWait.EndOfFrame;
                r.Queued = true;
                _end.Add(r);
                return Moved.Left;
            case WaitForFixedUpdate:
                r.Wait = RoutineWait.FixedStep;
                r.Queued = true;
                _fixed.Add(r);
                return Moved.Left;
            case CustomYieldInstruction custom:
                r.Wait = RoutineWait.Custom;
                r.WaitObject = custom;
                return Moved.WaitsFrame;
            case AsyncOperation op:
                r.Wait = RoutineWait.Operation;
                r.WaitObject = op;
                return Moved.WaitsFrame;
            case Routine other when other != r:
                r.Wait = RoutineWait.Routine;
                r.WaitObject = other;
                return Moved.WaitsFrame;
            default:
                // A routine waiting on itself, or any other value: the next frame (null took the short path above).
                r.Wait = RoutineWait.NextFrame;
                return Moved.WaitsFrame;
        }
    }

    private void QueueFrame(Routine r)
    {
        r.Queued = true;
        if (_framePassRunning)
        {
            if (_frameJoining.Count == _joinedAt.Length)
            {
                Array.Resize(ref _joinedAt, _joinedAt.Length * 2);
            }

            _joinedAt[_frameJoining.Count] = _cursor;
            _frameJoining.Add(r);
            return;
        }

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

        // The running iterator of each routine as it began to wait, beside it: a pass reads it from here without
        // waiting for the routine's own fields. Only a step changes a routine's iterator, and a queued routine is
        // stepped only by its queue's pass, which writes the slot again when the step changed it.
        public IEnumerator?[] Tops = new IEnumerator?[capacity];

        public int Count;

        public void Add(Routine r)
        {
            if (Count == Items.Length)
            {
                Array.Resize(ref Items, Items.Length * 2);
                Array.Resize(ref Tops, Items.Length);
            }

            Items[Count] = r;
            Tops[Count] = r.TopOrNull;
            Count++;
        }

        // Closes up the slots emptied during a pass, keeping the order of the others.
        public void DropEmpty()
        {
            var kept = 0;
            for (var i = 0; i < Count; i++)
            {
                var q = Items[i];
                if (q is not null)
                {
                    Items[kept] = q;
                    Tops[kept] = Tops[i];
                    kept++;
                }
            }

            Array.Clear(Items, kept, Count - kept);
            Array.Clear(Tops, kept, Count - kept);
            Count = kept;
        }

        public void Clear()
        {
            Array.Clear(Items, 0, Count);
            Array.Clear(Tops, 0, Count);
            Count = 0;
        }

        // Takes the stopped routines out, keeping the order of the others; the ones taken out sit in no queue.
        public void DropDone()
        {
            for (var i = 0; i < Count; i++)
            {
                if (Items[i] is { IsDone: true } q)
                {
                    q.Queued = false;
                    Items[i] = null!;
                }
            }

            DropEmpty();
        }
    }
}
