namespace Vexa.Engine.Behaviours;

/// <summary>What a task answers from its update step; the numbers are those tree assets and scripts use.</summary>
public enum BehaviourStatus
{
    /// <summary>Not run in the current pass.</summary>
    Inactive = 0,

    Failure = 1,
    Success = 2,
    Running = 3,
}
