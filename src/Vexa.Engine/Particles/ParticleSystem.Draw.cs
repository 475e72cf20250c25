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

    // Age, but each surviving particle is shaded and written as soon as it has moved, in Age's order.
    private void AgeAndWrite(float dt, ref QuadWriter writer, Span<ParticleVertex> into)
    {
        ref var dst = ref MemoryMarshal.GetReference(into);
        var shades = Shades;
        if (!shades && writer.Plain)
        {
            var (bottom, top) = QuadWriter.PlainTails(writer.Convert(_s.StartColor));
            var plain = new PlainQuads(this, ref dst, writer, bottom, top);
            AgeEach(dt, ref plain);
        }
        else
        {
            var quads = new Quads(this, ref dst, writer, shades);
            AgeEach(dt, ref quads);
        }

        MarkColors();
    }

    // The usual particle: start colour and size, the sheet's whole texture; the camera's vectors, the space and the
    // corners' texture coordinates and colour are taken once for the walk.
    private ref struct PlainQuads : IAged
    {
        private readonly ref ParticleVertex _dst;
        private readonly ref float _size;
        private readonly ref float _rotation;
        private readonly Vector3 _right;
        private readonly Vector3 _up;
        private readonly Matrix4x4 _toWorld;
        private readonly bool _local;
        private readonly ulong _bottom;
        private readonly ulong _top;

        public PlainQuads(ParticleSystem system, ref ParticleVertex dst, in QuadWriter writer, ulong bottom, ulong top)
        {
            _dst = ref dst;
            _size = ref MemoryMarshal.GetArrayDataReference(system._size);
            _rotation = ref MemoryMarshal.GetArrayDataReference(system._rotation);
            (_right, _up, _toWorld, _local, _bottom, _top) = (writer.Right, writer.Up, writer.ToWorld, writer.Local, bottom, top);
        }

        public readonly void Moved(ParticleSystem system, int i, Vector3 position)
        {
            var centre = _local ? Vector3.Transform(position, _toWorld) : position;
            QuadWriter.WritePlain(ref Unsafe.Add(ref _dst, i * 4), centre, Unsafe.Add(ref _size, i), Unsafe.Add(ref _rotation, i), _right, _up, _bottom, _top);
        }
    }

    // Any other particle: shaded by its curves when the system has them, written with its frame and colour.
    private ref struct Quads : IAged
    {
        private readonly ref ParticleVertex _dst;
        private readonly QuadWriter _writer;
        private readonly bool _shades;
        private readonly Color32 _startColor;

        public Quads(ParticleSystem system, ref ParticleVertex dst, in QuadWriter writer, bool shades)
        {
            _dst = ref dst;
            _writer = writer;
            _shades = shades;
            _startColor = shades ? default : writer.Convert(system._s.StartColor);
        }

        public readonly void Moved(ParticleSystem system, int i, Vector3 position)
        {
            Color32 c;
            if (_shades)
            {
                system.Shade(i);
                c = _writer.Convert(system._color[i]);
            }
            else
            {
                c = _startColor;
            }

            _writer.Write(ref Unsafe.Add(ref _dst, i * 4), position, system._size[i], system._rotation[i], system._frame[i], c);
        }
    }
}
