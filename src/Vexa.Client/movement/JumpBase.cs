using System.Numerics;
using Vexa.Engine;

namespace Vexa.Client.Movement;

#pragma warning disable IDE1006 // Member names are the ones the scripts use.

/// <summary>The base of an entity's scripted jump; while its mode is not none the movement agent steps it instead of walking.</summary>
public abstract class JumpBase : Behaviour
{
    /// <summary>0 while no jump runs.</summary>
    public int jumpMode { get; set; }

    /// <summary>One frame of the jump.</summary>
    public virtual void UpdateJump(float deltaTime, Vector3 offset)
    {
    }

    /// <summary>Ends the jump.</summary>
    public virtual void StopJump() => jumpMode = 0;
}
