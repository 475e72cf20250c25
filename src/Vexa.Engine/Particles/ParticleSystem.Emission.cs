/*
 * Turns the seconds of a step into new particles. EmitAfterAgeing spends the start delay first and
 * hands the rest to EmitOver, which splits it at cycle ends; the rate and FireBursts both create
 * through Spawn, which asks ShapePoint where to start. Everything reads the captured settings in
 * _s and writes into channels already sized, so Capture and EnsureCapacity must come first.
 */
using System.Numerics;
using Vexa.Engine.Animation;
using Vexa.Engine.Rendering;

namespace Vexa.Engine.Particles;

// Emission: the start delay, the rate over time, the bursts of the cycle and where each new particle starts.
public sealed partial class ParticleSystem
{
    /// <summary>The part of a step after the living particles have aged: the delay, emission, and the end of play.</summary>
    private void EmitAfterAgeing(float dt)
    {
        if (_emitting)
        {
            var left = dt;
            if (_delayLeft > 0f)
            {
                var wait = MathF.Min(_delayLeft, left);
                _delayLeft -= wait;
                left -= wait;
                // A rounding remainder under 1e-5 s counts as waited out and passes to left, so
                // emission starts in this step.
                if (_delayLeft < 1e-5f)
                {
                    left += _delayLeft;
                    _delayLeft = 0f;
                }
            }

            if (left > 0f)
            {
                EmitOver(left);
            }
        }

        if (!_emitting && _count == 0)
        {
            _playing = false;
        }
    }

    private void EmitOver(float dt)
    {
        // The floor keeps the cycle above zero, so a zero duration still lets the loop advance.
        var cycle = MathF.Max(_s.Duration, 0.0001f);
        while (dt > 0f && _emitting)
        {
            // Cut at the cycle's end so no interval spans the wrap: at 4.9 of 5 s, a 0.3 s step
            // runs as 0.1, then 0.2.
            var step = MathF.Min(dt, cycle - _time);
            var from = _time;
            var to = _time + step;
            _emitCarry += _s.RateOverTime * step;
            // A hair of slack so steps that add up to a whole particle in decimal also do in binary.
            var whole = (int)(_emitCarry + 1e-4f);
            // The fraction carries over: at rate 10, steps of 0.016 add 0.16, so the seventh makes
            // one particle and leaves 0.12. Particles refused by a full system are not owed later.
            _emitCarry -= whole;
            for (var i = 0; i < whole && Spawn(); i++)
            {
            }

            FireBursts(from, to);
            _time = to;
            dt -= step;
            if (_time >= cycle - 1e-5f)
            {
                if (_s.Loop)
                {
                    _time = 0f;
                    _burstFired = 0;
                }
                else
                {
                    _emitting = false;
                }
            }
        }
    }

    private void FireBursts(float from, float to)
    {
        // k numbers repetitions across all bursts: after a burst of 3 cycles, the next begins at
        // bit 3. From 32 on, only the time test decides.
        var k = 0;
        var duration = _s.Duration;
        foreach (var burst in _s.Bursts)
        {
            var cycles = Math.Max(1, burst.cycles);
            for (var c = 0; c < cycles; c++, k++)
            {
                if (k < 32 && (_burstFired & (1 << k)) != 0)
                {
                    continue;
                }

                var at = burst.time + (c * MathF.Max(burst.repeatInterval, 0f));
                // Half-open, so a burst on a boundary belongs to the next interval; the interval
                // reaching the duration includes its end.
                if (at >= from && (at < to || (to >= duration && at <= to)))
                {
                    if (k < 32)
                    {
                        _burstFired |= 1 << k;
                    }

                    for (var i = 0; i < burst.count && Spawn(); i++)
                    {
                    }
                }
            }
        }
    }

    /// <summary>
    /// Returns false when full, which ends the callers' loops.
    /// </summary>
    private bool Spawn()
    {
        if (_count >= _position.Length)
        {
            return false;
        }

        var i = _count++;
        var (position, direction) = ShapePoint();
        var speed = _s.StartSpeed.Pick(ref _random);
        if (_s.Space == ParticleSimulationSpace.World)
        {
            var world = _s.SpawnToWorld;
            position = Vector3.Transform(position, world);
            // Normalized again so the transform's scale doesn't alter the speed.
            direction = Vector3.Normalize(Vector3.TransformNormal(direction, world));
        }

        _position[i] = position;
        _velocity[i] = direction * speed;
        _age[i] = 0f;
        // Kept above zero because Shade divides by it.
        _lifetime[i] = MathF.Max(0.0001f, _s.StartLifetime.Pick(ref _random));
        _startSize[i] = _s.StartSize.Pick(ref _random);
        _size[i] = _startSize[i];
        _rotation[i] = _s.StartRotation.Pick(ref _random);
        _color[i] = _s.StartColor;
        _frame[i] = 0;
        Shade(i);
        return true;
    }

    /// <summary>
    /// Results are in the system's own space with a unit direction. The order of random draws
    /// decides what a fixed seed repeats.
    /// </summary>
    private (Vector3 Position, Vector3 Direction) ShapePoint()
    {
        var radius = _s.Radius;
        switch (_s.Shape)
        {
            case ParticleShape.Sphere:
                {
                    var p = _random.InsideUnitSphere();
                    // Normalizing a near-zero vector could give NaN.
                    var dir = p.LengthSquared() > 1e-8f ? Vector3.Normalize(p) : Vector3.UnitZ;
                    return (p * radius, dir);
                }

            case ParticleShape.Hemisphere:
                {
                    var p = _random.InsideUnitSphere();
                    p.Y = MathF.Abs(p.Y);
                    var dir = p.LengthSquared() > 1e-8f ? Vector3.Normalize(p) : Vector3.UnitY;
                    return (p * radius, dir);
                }

            case ParticleShape.Cone:
                {
                    var disc = _random.InsideUnitCircle();
                    var spread = _s.ConeSpread;
                    // The same disc point sets offset and tilt, so particles at the rim lean
                    // furthest from +Z.
                    var dir = Vector3.Normalize(new Vector3(disc.X * spread, disc.Y * spread, 1f));
                    return (new Vector3(disc.X * radius, disc.Y * radius, 0f), dir);
                }

            case ParticleShape.Box:
                {
                    var p = new Vector3(_random.NextFloat() - 0.5f, _random.NextFloat() - 0.5f, _random.NextFloat() - 0.5f) * _s.BoxSize;
                    return (p, Vector3.UnitZ);
                }

            case ParticleShape.Circle:
                {
                    var a = _random.NextFloat() * MathF.Tau;
                    var dir = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
                    return (dir * radius, dir);
                }

            default:
                return (Vector3.Zero, Vector3.UnitZ);
        }
    }
}
