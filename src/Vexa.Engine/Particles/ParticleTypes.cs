using System.Numerics;

namespace Vexa.Engine.Particles;

/// <summary>A value fixed or picked at random between two bounds for each new particle.</summary>
public struct MinMax
{
    public float min;
    public float max;

    public MinMax(float value)
    {
        min = value;
        max = value;
    }

    public MinMax(float min, float max)
    {
        this.min = min;
        this.max = max;
    }

    /// <summary>The fixed value (the lower bound of a range).</summary>
    public float constant
    {
        readonly get => min;
        set
        {
            min = value;
            max = value;
        }
    }

    public static implicit operator MinMax(float value) => new(value);

    public readonly MinMax Scaled(float scale) => new(min * scale, max * scale);

    internal readonly float Pick(ref ParticleRandom random) => min == max ? min : min + ((max - min) * random.NextFloat());
}

/// <summary>A number of particles emitted at once at a time of the system's cycle, repeated as asked.</summary>
public struct ParticleBurst
{
    public float time;
    public int count;

    /// <summary>How many times the burst fires in a cycle (0 or less: once).</summary>
    public int cycles;

    /// <summary>Seconds between the repeats.</summary>
    public float repeatInterval;

    public ParticleBurst(float time, int count, int cycles = 1, float repeatInterval = 0.01f)
    {
        this.time = time;
        this.count = count;
        this.cycles = cycles;
        this.repeatInterval = repeatInterval;
    }
}

/// <summary>Where new particles start and which way they set off.</summary>
public enum ParticleShape
{
    /// <summary>From the centre, along +z.</summary>
    Point,

    /// <summary>From inside a sphere, outwards.</summary>
    Sphere,

    /// <summary>From inside the upper half of a sphere, outwards and up.</summary>
    Hemisphere,

    /// <summary>From a disc of the radius, within the cone's angle around +z.</summary>
    Cone,

    /// <summary>From inside a box of the scale, along +z.</summary>
    Box,

    /// <summary>From a ring on the x-z plane, outwards.</summary>
    Circle,
}

/// <summary>Which space particles move in once emitted.</summary>
public enum ParticleSimulationSpace
{
    /// <summary>They move with the system's object.</summary>
    Local,

    /// <summary>They stay where they were emitted when the object moves.</summary>
    World,
}

/// <summary>What stopping does to the living particles.</summary>
public enum ParticleSystemStopBehavior
{
    StopEmittingAndClear,
    StopEmitting,
}

/// <summary>A small, seedable random source that allocates nothing.</summary>
public struct ParticleRandom
{
    private uint _state;

    public ParticleRandom(uint seed) => _state = seed == 0 ? 0x9E3779B9u : seed;

    public uint NextUInt()
    {
        // xorshift32
        var x = _state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _state = x;
        return x;
    }

    /// <summary>In [0, 1).</summary>
    public float NextFloat() => (NextUInt() >> 8) * (1f / 16777216f);

    /// <summary>A point inside the unit sphere.</summary>
    public Vector3 InsideUnitSphere()
    {
        while (true)
        {
            var p = new Vector3((NextFloat() * 2f) - 1f, (NextFloat() * 2f) - 1f, (NextFloat() * 2f) - 1f);
            if (p.LengthSquared() <= 1f)
            {
                return p;
            }
        }
    }

    /// <summary>A point inside the unit circle.</summary>
    public Vector2 InsideUnitCircle()
    {
        while (true)
        {
            var p = new Vector2((NextFloat() * 2f) - 1f, (NextFloat() * 2f) - 1f);
            if (p.LengthSquared() <= 1f)
            {
                return p;
            }
        }
    }
}
