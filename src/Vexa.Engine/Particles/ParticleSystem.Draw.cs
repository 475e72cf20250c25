using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Vexa.Engine.Rendering;

namespace Vexa.Engine.Particles;

// The draw side: the first camera to draw a system in a frame runs the step Update took in the pass that writes
// its quads, so ageing, moving, shading and the quads take one walk over the channels.
public sealed partial class ParticleSystem
{
    /// <summary>Particles the next fill may write: those alive, or, with a step to run, all the system can hold.</summary>
    internal int DrawBound => _pendingDt > 0f ? Capacity(_s.MaxParticles) : _count;

    /// <summary>
    /// Runs the waiting step while writing the quads of the particles it keeps, then those of the particles it
    /// makes; false (nothing done) without a waiting step or with less room than <see cref="DrawBound"/> needs.
    /// </summary>
    internal bool TryStepAndFill(ref QuadWriter writer, Span<ParticleVertex> into, out int corners)
    {
        corners = 0;
        if (_pendingDt <= 0f || into.Length < 4 * Capacity(_s.MaxParticles))
        {
            return false;
        }

        var dt = _pendingDt;
        _pendingDt = 0f;
        EnsureCapacity(_s.MaxParticles);
        AgeAndWrite(dt, ref writer, into);
        var born = _count;
        EmitAfterAgeing(dt);
        WriteQuads(ref writer, born, _count, into);
        corners = _count * 4;
        return true;
    }

    /// <summary>Writes the quads of the living particles (as many as fit) after any waiting step has run.</summary>
    internal int FillQuads(ref QuadWriter writer, Span<ParticleVertex> into)
    {
        Flush();
        var count = Math.Min(_count, into.Length / 4);
        WriteQuads(ref writer, 0, count, into);
        return count * 4;
    }

    private void WriteQuads(ref QuadWriter writer, int from, int to, Span<ParticleVertex> into)
    {
        if (to <= from)
        {
            return;
        }

        // The channels hold the capacity and the output four corners per particle, checked by the callers.
        ref var pos = ref MemoryMarshal.GetArrayDataReference(_position);
        ref var size = ref MemoryMarshal.GetArrayDataReference(_size);
        ref var col = ref MemoryMarshal.GetArrayDataReference(_color);
        ref var rot = ref MemoryMarshal.GetArrayDataReference(_rotation);
        ref var frm = ref MemoryMarshal.GetArrayDataReference(_frame);
        ref var dst = ref MemoryMarshal.GetReference(into);
        var uniform = _colorsUniform;
        var color = uniform ? writer.Convert(_uniformColor) : default;
        if (uniform && writer.Plain)
        {
            var (bottom, top) = QuadWriter.PlainTails(color);
            var right = writer.Right;
            var up = writer.Up;
            var local = writer.Local;
            var toWorld = writer.ToWorld;
            for (var i = from; i < to; i++)
            {
                var p = Unsafe.Add(ref pos, i);
                if (local)
                {
                    p = Vector3.Transform(p, toWorld);
                }

                QuadWriter.WritePlain(ref Unsafe.Add(ref dst, i * 4), p, Unsafe.Add(ref size, i), Unsafe.Add(ref rot, i), right, up, bottom, top);
            }

            return;
        }

        for (var i = from; i < to; i++)
        {
            var c = uniform ? color : writer.Convert(Unsafe.Add(ref col, i));
            writer.Write(ref Unsafe.Add(ref dst, i * 4), Unsafe.Add(ref pos, i), Unsafe.Add(ref size, i), Unsafe.Add(ref rot, i), Unsafe.Add(ref frm, i), c);
        }
    }

    // Age, but each surviving particle is shaded and written as soon as it has moved; a dead one is replaced by
    // the last, which is then handled at the same index, so the order matches Age's.
    private void AgeAndWrite(float dt, ref QuadWriter writer, Span<ParticleVertex> into)
    {
        var fall = -Gravity * _s.GravityModifier * dt;
        var shades = Shades;
        var startColor = shades ? default : writer.Convert(_s.StartColor);
        var count = _count;
        ref var age = ref MemoryMarshal.GetArrayDataReference(_age);
        ref var life = ref MemoryMarshal.GetArrayDataReference(_lifetime);
        ref var velocity = ref MemoryMarshal.GetArrayDataReference(_velocity);
        ref var position = ref MemoryMarshal.GetArrayDataReference(_position);
        ref var size = ref MemoryMarshal.GetArrayDataReference(_size);
        ref var col = ref MemoryMarshal.GetArrayDataReference(_color);
        ref var rot = ref MemoryMarshal.GetArrayDataReference(_rotation);
        ref var frm = ref MemoryMarshal.GetArrayDataReference(_frame);
        ref var dst = ref MemoryMarshal.GetReference(into);
        if (!shades && writer.Plain)
        {
            AgeAndWritePlain(dt, fall, startColor, ref writer, into);
            return;
        }

        var i = 0;
        while (i < count)
        {
            ref var a = ref Unsafe.Add(ref age, i);
            var next = a + dt;
            if (next >= Unsafe.Add(ref life, i))
            {
                RemoveAt(i);
                count = _count;
                continue;
            }

            a = next;
            var p = Move(ref Unsafe.Add(ref velocity, i), ref Unsafe.Add(ref position, i), fall, dt);
            Color32 c;
            if (shades)
            {
                Shade(i);
                c = writer.Convert(Unsafe.Add(ref col, i));
            }
            else
            {
                c = startColor;
            }

            writer.Write(ref Unsafe.Add(ref dst, i * 4), p, Unsafe.Add(ref size, i), Unsafe.Add(ref rot, i), Unsafe.Add(ref frm, i), c);
            i++;
        }

        MarkColors();
    }

    // The usual particle: start colour and size, the sheet's whole texture; the camera's vectors, the space and the
    // corners' texture coordinates and colour stay in registers through the walk.
    private void AgeAndWritePlain(float dt, float fall, Color32 color, ref QuadWriter writer, Span<ParticleVertex> into)
    {
        var (bottom, top) = QuadWriter.PlainTails(color);
        var right = writer.Right;
        var up = writer.Up;
        var local = writer.Local;
        var toWorld = writer.ToWorld;
        var count = _count;
        ref var age = ref MemoryMarshal.GetArrayDataReference(_age);
        ref var life = ref MemoryMarshal.GetArrayDataReference(_lifetime);
        ref var velocity = ref MemoryMarshal.GetArrayDataReference(_velocity);
        ref var position = ref MemoryMarshal.GetArrayDataReference(_position);
        ref var size = ref MemoryMarshal.GetArrayDataReference(_size);
        ref var rot = ref MemoryMarshal.GetArrayDataReference(_rotation);
        ref var dst = ref MemoryMarshal.GetReference(into);
        var i = 0;
        while (i < count)
        {
            ref var a = ref Unsafe.Add(ref age, i);
            var next = a + dt;
            if (next >= Unsafe.Add(ref life, i))
            {
                RemoveAt(i);
                count = _count;
                continue;
            }

            a = next;
            var p = Move(ref Unsafe.Add(ref velocity, i), ref Unsafe.Add(ref position, i), fall, dt);
            var centre = local ? Vector3.Transform(p, toWorld) : p;
            QuadWriter.WritePlain(ref Unsafe.Add(ref dst, i * 4), centre, Unsafe.Add(ref size, i), Unsafe.Add(ref rot, i), right, up, bottom, top);
            i++;
        }

        MarkColors();
    }
}
