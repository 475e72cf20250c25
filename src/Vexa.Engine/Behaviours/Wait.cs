namespace Vexa.Engine.Behaviours;

/// <summary>Waits a number of seconds of game time (a random time between the bounds when asked to).</summary>
public sealed class Wait : ActionTask
{
    public SharedFloat waitTime = new() { Value = 1f };

    public SharedBool randomWait = new();

    public SharedFloat randomWaitMin = new() { Value = 1f };

    public SharedFloat randomWaitMax = new() { Value = 1f };

    private float _left;

    /// <summary>Seconds left to wait in the current run.</summary>
    public float TimeLeft => _left;

    public override void OnStart()
    {
        _left = randomWait.Value
            ? randomWaitMin.Value + (float)Owner.Random.NextDouble() * (randomWaitMax.Value - randomWaitMin.Value)
            : waitTime.Value;
        _paused = false;
        _fresh = true;
    }

    private bool _paused;
    private bool _fresh;

    public override void OnPause(bool paused) => _paused = paused;

    public override BehaviourStatus OnUpdate()
    {
        // The frame that starts the wait does not count towards it.
        if (_fresh)
        {
            _fresh = false;
        }
        else if (!_paused)
        {
            _left -= Time.DeltaTime;
        }

        return _left <= 0f ? BehaviourStatus.Success : BehaviourStatus.Running;
    }
}
