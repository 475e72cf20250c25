/*
 * Moves an object along Y in timed legs: Start fixes the floor and the leg length, which Update
 * counts down before reversing, while the independent GetDirection copies its object's forward
 * vector on each update.
 */
using System.Numerics;
using Vexa.Engine;

namespace Vexa.Client.Movement;

#pragma warning disable IDE1006 // Member names are the ones the scripts use.

/// <summary>A prop that bobs up and down, never below where it started.</summary>
public class RandomMove : Behaviour
{
    public bool randomTime;
    public float duration = 1f;
    public float speedMax = 0.2f;
    public Vector3 defaultPosition;
    public Vector3 direction = Vector3.UnitY;
    public float lastTime;

    internal Random Random { get; set; } = Random.Shared;

    protected override void Start()
    {
        defaultPosition = Transform.Position;
        direction = Vector3.UnitY;
        if (randomTime)
        {
            // With duration 3 and a draw of 0.5, a leg lasts 1 + 0.5 * 2 = 2 seconds; a duration
            // below 1 becomes 1.
            duration = 1f + ((float)Random.NextDouble() * MathF.Max(0, duration - 1f));
        }

        lastTime = duration;
    }

    protected override void Update()
    {
        lastTime -= Time.DeltaTime;
        if (lastTime <= 0)
        {
            direction = -direction;
            lastTime = duration;
        }

        var step = (float)Random.NextDouble() * speedMax * Time.DeltaTime;
        var p = Transform.Position + (direction * step);
        // Step sizes are random, so a downward leg can outrun the climb before it; the object then
        // stays at the floor until the direction flips.
        if (p.Y < defaultPosition.Y)
        {
            p.Y = defaultPosition.Y;
        }

        Transform.Position = p;
    }
}

/// <summary>Keeps its object's facing direction.</summary>
public class GetDirection : Behaviour
{
    public Vector3 direction;

    protected override void Update() => direction = Transform.Forward;
}
