namespace Vexa.Engine.Behaviours;

/// <summary>A node with ordered children.</summary>
public abstract class CompositeTask : BehaviourTask
{
    /// <summary>The children, in the asset's order.</summary>
    public List<BehaviourTask> Children { get; } = new();

    internal override void Abort()
    {
        foreach (var child in Children)
        {
            child.Abort();
        }

        base.Abort();
    }

    internal override void ResetStatus()
    {
        base.ResetStatus();
        foreach (var child in Children)
        {
            child.ResetStatus();
        }
    }

    internal override void Visit(Action<BehaviourTask> action)
    {
        action(this);
        foreach (var child in Children)
        {
            child.Visit(action);
        }
    }
}

/// <summary>Runs children in order until one fails; succeeds when all succeed.</summary>
public sealed class Sequence : CompositeTask
{
    private int _current;

    public override void OnStart() => _current = 0;

    public override BehaviourStatus OnUpdate() => RunInOrder(this, ref _current, BehaviourStatus.Failure);

    internal static BehaviourStatus RunInOrder(CompositeTask node, ref int current, BehaviourStatus stopOn)
    {
        // Children that finish at once let the next one run in the same tick, as a timeline expects.
        while (current < node.Children.Count)
        {
            var result = node.Children[current].Tick();
            if (result == BehaviourStatus.Running)
            {
                return BehaviourStatus.Running;
            }

            if (result == stopOn)
            {
                return stopOn;
            }

            current++;
        }

        return stopOn == BehaviourStatus.Failure ? BehaviourStatus.Success : BehaviourStatus.Failure;
    }
}

/// <summary>Runs children in order until one succeeds; fails when all fail.</summary>
public sealed class Selector : CompositeTask
{
    private int _current;

    public override void OnStart() => _current = 0;

    public override BehaviourStatus OnUpdate() => Sequence.RunInOrder(this, ref _current, BehaviourStatus.Success);
}

/// <summary>Runs every child each tick; fails as soon as one fails, succeeds when all have succeeded.</summary>
public sealed class Parallel : CompositeTask
{
    private readonly List<BehaviourStatus> _done = new();

    public override void OnStart()
    {
        _done.Clear();
        for (var i = 0; i < Children.Count; i++)
        {
            _done.Add(BehaviourStatus.Inactive);
        }
    }

    public override BehaviourStatus OnUpdate()
    {
        var running = false;
        for (var i = 0; i < Children.Count; i++)
        {
            if (_done[i] is BehaviourStatus.Success)
            {
                continue;
            }

            var result = Children[i].Tick();
            _done[i] = result;
            if (result == BehaviourStatus.Failure)
            {
                foreach (var child in Children)
                {
                    child.Abort();
                }

                return BehaviourStatus.Failure;
            }

            running |= result == BehaviourStatus.Running;
        }

        return running ? BehaviourStatus.Running : BehaviourStatus.Success;
    }
}

/// <summary>A node with one child.</summary>
public abstract class DecoratorTask : CompositeTask
{
    /// <summary>The decorated child, or null.</summary>
    public BehaviourTask? Child => Children.Count > 0 ? Children[0] : null;
}

/// <summary>Runs its child a number of times, or for ever; optionally stops at the first failure.</summary>
public sealed class Repeater : DecoratorTask
{
    /// <summary>How many runs of the child (ignored when <see cref="repeatForever"/>).</summary>
    public SharedInt count = new() { Value = 1 };

    public SharedBool repeatForever = new();

    public SharedBool endOnFailure = new();

    private int _runs;

    public override void OnStart() => _runs = 0;

    public override BehaviourStatus OnUpdate()
    {
        if (Child is null)
        {
            return BehaviourStatus.Success;
        }

        // One child run per tick at most, so a forever-repeat of an instant child cannot spin a frame.
        var result = Child.Tick();
        if (result == BehaviourStatus.Running)
        {
            return BehaviourStatus.Running;
        }

        if (result == BehaviourStatus.Failure && endOnFailure.Value)
        {
            return BehaviourStatus.Failure;
        }

        _runs++;
        return repeatForever.Value || _runs < count.Value ? BehaviourStatus.Running : BehaviourStatus.Success;
    }
}

/// <summary>Turns the child's success into failure and back.</summary>
public sealed class Inverter : DecoratorTask
{
    public override BehaviourStatus OnUpdate()
    {
        var result = Child?.Tick() ?? BehaviourStatus.Success;
        return result switch
        {
            BehaviourStatus.Success => BehaviourStatus.Failure,
            BehaviourStatus.Failure => BehaviourStatus.Success,
            _ => result,
        };
    }
}
