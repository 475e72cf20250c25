using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using Vexa.Engine.Rendering;

namespace Vexa.Engine.Particles;

/// <summary>One corner of a particle quad: world position, flipbook texture coordinate and colour.</summary>
public struct ParticleVertex
{
    public Vector3 Position;
    public Vector2 Uv;
    public Color32 Color;
}

/// <summary>Turns a system's living particles into camera-facing quads.</summary>
public static class ParticleBillboards
{
    /// <summary>
    /// Writes four corners per living particle (bottom-left, bottom-right, top-right, top-left) facing a camera
    /// with the given right and up vectors, in world space; returns the number of corners written. With room for
    /// <see cref="CornersNeeded"/> corners, a step the system's Update took runs in the same pass; with less,
    /// as many particles as fit are written. Allocates nothing.
    /// </summary>
    public static int Fill(ParticleSystem system, Vector3 right, Vector3 up, Span<ParticleVertex> into)
    {
        var writer = new QuadWriter(system, right, up);
        return system.TryStepAndFill(ref writer, into, out var corners) ? corners : system.FillQuads(ref writer, into);
    }

    /// <summary>
    /// The corners <see cref="Fill"/> needs room for: four per living particle, or, while the frame's step has
    /// not run yet, four for every particle the system can hold after it.
    /// </summary>
    public static int CornersNeeded(ParticleSystem system) => 4 * system.DrawBound;
}

/// <summary>
/// Writes particle quads for one camera: its right and up vectors, the system's space and flipbook cells, and
/// the last colour converted (neighbouring particles mostly share one).
/// </summary>
internal struct QuadWriter
{
    private readonly Vector3 _right;
    private readonly Vector3 _up;
    private readonly Matrix4x4 _toWorld;
    private readonly bool _local;
    private readonly bool _flipbook;
    private readonly int _tilesX;
    private readonly float _cellW;
    private readonly float _cellH;
    private Color _lastColor;
    private Color32 _color;
    private bool _haveColor;

    public QuadWriter(ParticleSystem system, Vector3 right, Vector3 up)
    {
        _right = right;
        _up = up;
        _local = system.simulationSpace == ParticleSimulationSpace.Local;
        _toWorld = _local ? system.Transform.LocalToWorld : Matrix4x4.Identity;
        _tilesX = Math.Max(1, system.tilesX);
        var ty = Math.Max(1, system.tilesY);
        _cellW = 1f / _tilesX;
        _cellH = 1f / ty;
        _flipbook = _tilesX * ty > 1;
        _lastColor = default;
        _color = default;
        _haveColor = false;
    }

    /// <summary>
    /// Whether every quad has the sheet's whole texture: plain quads then take <see cref="WritePlain"/>, which
    /// writes each corner as two wide stores (needs the corner's usual 24-byte little-endian layout).
    /// </summary>
    public readonly bool Plain => !_flipbook && PlainLayout;

    private static readonly bool PlainLayout = BitConverter.IsLittleEndian && Unsafe.SizeOf<ParticleVertex>() == 24;

    public readonly Vector3 Right => _right;

    public readonly Vector3 Up => _up;

    public readonly bool Local => _local;

    public readonly Matrix4x4 ToWorld => _toWorld;

    /// <summary>The last 8 bytes of a plain quad's bottom corners (v = 1) and top corners (v = 0): v, then the colour.</summary>
    public static (ulong Bottom, ulong Top) PlainTails(Color32 color)
    {
        var c = (ulong)Unsafe.As<Color32, uint>(ref color) << 32;
        return (c | BitConverter.SingleToUInt32Bits(1f), c | BitConverter.SingleToUInt32Bits(0f));
    }

    /// <summary>
    /// The quad <see cref="Write"/> makes without a flipbook, for a world-space centre: each corner's position
    /// and u in one 16-byte store, its v and colour in one 8-byte store.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void WritePlain(ref ParticleVertex q, Vector3 p, float size, float angle, Vector3 right, Vector3 up, ulong bottom, ulong top)
    {
        var half = size * 0.5f;
        var r = right;
        var u = up;
        if (angle != 0f)
        {
            var (s, c) = MathF.SinCos(angle * MathEx.Deg2Rad);
            r = (right * c) + (up * s);
            u = (up * c) - (right * s);
        }

        var pv = p.AsVector128();
        var rv = (r * half).AsVector128();
        var uv = (u * half).AsVector128();
        var minus = pv - rv;
        var plus = pv + rv;
        ref var b = ref Unsafe.As<ParticleVertex, byte>(ref q);
        Unsafe.WriteUnaligned(ref b, (minus - uv).WithElement(3, 0f));
        Unsafe.WriteUnaligned(ref Unsafe.Add(ref b, 16), bottom);
        Unsafe.WriteUnaligned(ref Unsafe.Add(ref b, 24), (plus - uv).WithElement(3, 1f));
        Unsafe.WriteUnaligned(ref Unsafe.Add(ref b, 40), bottom);
        Unsafe.WriteUnaligned(ref Unsafe.Add(ref b, 48), (plus + uv).WithElement(3, 1f));
        Unsafe.WriteUnaligned(ref Unsafe.Add(ref b, 64), top);
        Unsafe.WriteUnaligned(ref Unsafe.Add(ref b, 72), (minus + uv).WithElement(3, 0f));
        Unsafe.WriteUnaligned(ref Unsafe.Add(ref b, 88), top);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public Color32 Convert(Color c)
    {
        if (!_haveColor || c != _lastColor)
        {
            _color = c.ToColor32();
            _lastColor = c;
            _haveColor = true;
        }

        return _color;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly void Write(ref ParticleVertex q, Vector3 p, float size, float angle, int frame, Color32 color)
    {
        if (_local)
        {
            p = Vector3.Transform(p, _toWorld);
        }

        var half = size * 0.5f;
        var r = _right;
        var u = _up;
        if (angle != 0f)
        {
            var (s, c) = MathF.SinCos(angle * MathEx.Deg2Rad);
            r = (_right * c) + (_up * s);
            u = (_up * c) - (_right * s);
        }

        r *= half;
        u *= half;
        // Two integer divisions per particle cost more than the rest of its corners: only a flipbook needs them.
        float u0 = 0f, v0 = 0f;
        var cw = _cellW;
        var ch = _cellH;
        if (_flipbook)
        {
            u0 = frame % _tilesX * cw;
            v0 = frame / _tilesX * ch;
        }

        q.Position = p - r - u;
        q.Uv = new Vector2(u0, v0 + ch);
        q.Color = color;
        ref var q1 = ref Unsafe.Add(ref q, 1);
        q1.Position = p + r - u;
        q1.Uv = new Vector2(u0 + cw, v0 + ch);
        q1.Color = color;
        ref var q2 = ref Unsafe.Add(ref q, 2);
        q2.Position = p + r + u;
        q2.Uv = new Vector2(u0 + cw, v0);
        q2.Color = color;
        ref var q3 = ref Unsafe.Add(ref q, 3);
        q3.Position = p - r + u;
        q3.Uv = new Vector2(u0, v0);
        q3.Color = color;
    }
}
