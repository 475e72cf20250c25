using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Vexa.Engine.Animation;
using Vexa.Engine.Rendering;

namespace Vexa.Engine.Particles;

// Ageing: the living particles move, shade and die, the dead swapped out for the last.
public sealed partial class ParticleSystem
{
    private void Age(float dt)
    {
        var none = default(Unwritten);
        AgeEach(dt, ref none);
        var count = _count;

        // Without curves or a flipbook a particle keeps its start size and frame: only the colour follows
        // the system's start colour, which may have been changed meanwhile.
        if (Shades)
        {
            for (var k = 0; k < count; k++)
            {
                Shade(k);
            }
        }

        MarkColors();
    }

    // The velocity is read and written whole: writing only its y and reading it straight back would make the
    // load wait on the partial store.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector3 Move(ref Vector3 velocity, ref Vector3 position, float fall, float dt)
    {
        var v = velocity;
        v.Y += fall;
        velocity = v;
        var p = position + (v * dt);
        position = p;
        return p;
    }

    /// <summary>What becomes of a particle that survived its ageing, once it has moved.</summary>
    private interface IAged
    {
        void Moved(ParticleSystem system, int i, Vector3 position);
    }

    private readonly struct Unwritten : IAged
    {
        public void Moved(ParticleSystem system, int i, Vector3 position)
        {
        }
    }

    // One walk for every kind of step: a dead particle is replaced by the last, which is then handled at the
    // same index; the survivor hook is a struct, so each kind gets a loop of its own from the JIT.
    private void AgeEach<T>(float dt, ref T aged)
        where T : IAged, allows ref struct
    {
        var fall = -Gravity * _s.GravityModifier * dt;
        var count = _count;
        ref var age = ref MemoryMarshal.GetArrayDataReference(_age);
        ref var life = ref MemoryMarshal.GetArrayDataReference(_lifetime);
        ref var velocity = ref MemoryMarshal.GetArrayDataReference(_velocity);
        ref var position = ref MemoryMarshal.GetArrayDataReference(_position);
        var i = 0;
        while (i < count)
        {
            // The channels hold the capacity, and count never exceeds it.
            ref var a = ref Unsafe.Add(ref age, i);
            var next = a + dt;
            if (next >= Unsafe.Add(ref life, i))
            {
                RemoveAt(i);
                count = _count;
                continue;
            }

            a = next;
            aged.Moved(this, i, Move(ref Unsafe.Add(ref velocity, i), ref Unsafe.Add(ref position, i), fall, dt));
            i++;
        }
    }

    /// <summary>Whether particles change colour, size or frame over their lives.</summary>
    private bool Shades => _s.ColorOverLifetime is not null || _s.SizeOverLifetime is not null || _s.TilesX * _s.TilesY > 1;

    // After ageing: without curves every particle takes the start colour, written when the channel is read.
    private void MarkColors()
    {
        _colorsUniform = !Shades;
        _uniformColor = _s.StartColor;
    }

    private void WriteUniformColors()
    {
        if (_colorsUniform)
        {
            _color.AsSpan(0, _count).Fill(_uniformColor);
            _colorsUniform = false;
        }
    }

    private void Shade(int i)
    {
        var t = _age[i] / _lifetime[i];
        var start = _s.StartColor;
        _color[i] = _s.ColorOverLifetime is not { } gradient ? start : Multiply(start, gradient.Evaluate(t));
        _size[i] = _s.SizeOverLifetime is not { } curve ? _startSize[i] : _startSize[i] * curve.Evaluate(t);
        var frames = Math.Max(1, _s.TilesX) * Math.Max(1, _s.TilesY);
        _frame[i] = frames == 1 ? 0 : (int)(t * _s.FlipbookCycles * frames) % frames;
    }

    private void RemoveAt(int i)
    {
        var last = --_count;
        if (i == last)
        {
            return;
        }

        _position[i] = _position[last];
        _velocity[i] = _velocity[last];
        _age[i] = _age[last];
        _lifetime[i] = _lifetime[last];
        _startSize[i] = _startSize[last];
        _size[i] = _size[last];
        _rotation[i] = _rotation[last];
        _color[i] = _color[last];
        _frame[i] = _frame[last];
    }

    private static Color Multiply(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
}
