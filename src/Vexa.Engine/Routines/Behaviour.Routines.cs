using System.Collections;

namespace Vexa.Engine;

public abstract partial class Behaviour
{
    internal List<Routine>? RoutineList;

    /// <summary>
    /// Starts a routine on this behaviour; its first step runs before this returns. It ends at its last step,
    /// when stopped, or when the behaviour is disabled, deactivated or destroyed.
    /// </summary>
    public Routine StartRoutine(IEnumerator routine) => StartRoutine(routine, null);

    /// <summary>
    /// Starts a routine, running it on <paramref name="reuse"/> when that is an ended handle of this behaviour that
    /// no queue holds any more (pools of short waits reuse their handles); otherwise on a new handle.
    /// </summary>
    public Routine StartRoutine(IEnumerator routine, Routine? reuse)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var host = EngineHost.Current;
        if (!IsActiveAndEnabled)
        {
            Log.Warning($"Routine on {GetType().Name} '{Name}' not started: the behaviour is not active.");
            var refused = new Routine(this, routine);
            refused.MarkDone();
            return refused;
        }

        return host.Routines.Start(this, routine, reuse);
    }

    /// <summary>Stops a routine started on this behaviour; stopping an ended one does nothing.</summary>
    public void StopRoutine(Routine? routine)
    {
        if (routine is not null && routine.Owner == this)
        {
            EngineHost.Current.Routines.Stop(routine);
        }
    }

    /// <summary>Stops the routine that was started with <paramref name="body"/>.</summary>
    public void StopRoutine(IEnumerator? body)
    {
        var list = RoutineList;
        if (body is null || list is null)
        {
            return;
        }

        for (var i = list.Count - 1; i >= 0; i--)
        {
            if (ReferenceEquals(list[i].Body, body))
            {
                EngineHost.Current.Routines.Stop(list[i]);
                return;
            }
        }
    }

    /// <summary>Stops every routine running on this behaviour.</summary>
    public void StopAllRoutines() => EngineHost.Current.Routines.StopAll(this);

    /// <summary>Number of routines running on this behaviour.</summary>
    public int RunningRoutineCount => RoutineList?.Count ?? 0;
}
