namespace Vexa.DevServer;

/// <summary>A cast of the local player: skill, aimed target and point. Field numbers follow game.proto.</summary>
public sealed record CastSkill(int Skill, string Target, float X, float Z)
{
    public byte[] ToBytes() => Pb.Write(o =>
    {
        Pb.Int(o, 1, Skill);
        Pb.Text(o, 2, Target);
        Pb.Float(o, 3, X);
        Pb.Float(o, 4, Z);
    });

    public static CastSkill Parse(ReadOnlySpan<byte> bytes)
    {
        var m = new CastSkill(0, "", 0, 0);
        Pb.Read(bytes, (t, i) => Pb.Field(t) switch
        {
            1 => Pb.Got(() => m = m with { Skill = i.ReadInt32() }),
            2 => Pb.Got(() => m = m with { Target = i.ReadString() }),
            3 => Pb.Got(() => m = m with { X = i.ReadFloat() }),
            4 => Pb.Got(() => m = m with { Z = i.ReadFloat() }),
            _ => false,
        });
        return m;
    }
}

/// <summary>An entity starting a skill: caster, skill, target, skill point and the caster's start point.</summary>
public sealed record SkillStart(string Caster, int Skill, string Target, float PointX, float PointZ, float StartX, float StartZ)
{
    public byte[] ToBytes() => Pb.Write(o =>
    {
        Pb.Text(o, 1, Caster);
        Pb.Int(o, 2, Skill);
        Pb.Text(o, 3, Target);
        Pb.Float(o, 4, PointX);
        Pb.Float(o, 5, PointZ);
        Pb.Float(o, 6, StartX);
        Pb.Float(o, 7, StartZ);
    });
}

/// <summary>One hit on an entity, as the server decided it.</summary>
public sealed record Hit(string Target, int AttackerKind, int HpNum)
{
    public int ShowHp { get; init; } = 1;

    public int HpType { get; init; }

    public IReadOnlyList<int> HurtType { get; init; } = [10001, 20024];

    public float BackX { get; init; }

    public float BackZ { get; init; }

    public IReadOnlyList<int> DivideTime { get; init; } = [];

    public IReadOnlyList<int> DivideNum { get; init; } = [];

    public IReadOnlyList<string> HitSounds { get; init; } = [];

    public byte[] ToBytes() => Pb.Write(o =>
    {
        Pb.Text(o, 1, Target);
        Pb.Int(o, 2, AttackerKind);
        Pb.Int(o, 3, ShowHp);
        Pb.Int(o, 4, HpType);
        Pb.Int(o, 5, HpNum);
        Pb.PackedInts(o, 6, HurtType);
        Pb.Float(o, 7, BackX);
        Pb.Float(o, 8, BackZ);
        Pb.PackedInts(o, 9, DivideTime);
        Pb.PackedInts(o, 10, DivideNum);
        foreach (var s in HitSounds)
        {
            Pb.Text(o, 11, s);
        }
    });
}

public sealed record BuffChange(string Id, int Buff, int Eff, bool Add)
{
    public byte[] ToBytes() => Pb.Write(o =>
    {
        Pb.Text(o, 1, Id);
        Pb.Int(o, 2, Buff);
        Pb.Int(o, 3, Eff);
        Pb.Bool(o, 4, Add);
    });
}

public sealed record EntityHp(string Id, int Hp, int HpMax)
{
    public byte[] ToBytes() => Pb.Write(o =>
    {
        Pb.Text(o, 1, Id);
        Pb.Int(o, 2, Hp);
        Pb.Int(o, 3, HpMax);
    });
}

/// <summary>
/// A monster's warning zone before its skill: shape (1 rectangle, 2 cone, 3 circle), cone angle, radius,
/// length and width, the fill time in seconds and the turn from the monster's facing in degrees.
/// </summary>
public sealed record PreSkill(string Monster, int Type, int Angle, float Radius, float Len, float Width, float Time, float Rotate)
{
    public const int Cube = 1;
    public const int Sector = 2;
    public const int Circle = 3;

    public byte[] ToBytes() => Pb.Write(o =>
    {
        Pb.Text(o, 1, Monster);
        Pb.Int(o, 2, Type);
        Pb.Int(o, 3, Angle);
        Pb.Float(o, 4, Radius);
        Pb.Float(o, 5, Len);
        Pb.Float(o, 6, Width);
        Pb.Float(o, 7, Time);
        Pb.Float(o, 8, Rotate);
    });
}
