using System.Numerics;

namespace Vexa.Client.Core;

/// <summary>A collider's axis-aligned box in world space, as the area watch of <see cref="LuaTriggerNew"/> reads it.</summary>
public interface IWorldBounds
{
    Vector3 WorldMin { get; }

    Vector3 WorldMax { get; }
}
