namespace Vexa.DevServer;

/// <summary>One enter record of the world sample. Encoded by hand; field numbers follow game.proto.</summary>
public sealed record EntityEnter(int Kind, string Id, float X, float Z)
{
    public const int Self = 1, Player = 2, Npc = 3, Monster = 4, Pet = 5, Drop = 6;

    public float Dir { get; init; }

    public int Shape { get; init; }

    public string Name { get; init; } = "";

    public int ModelType { get; init; }

    public int NpcNo { get; init; }

    public int NpcType { get; init; }

    public string OwnerId { get; init; } = "";

    public float DropX { get; init; }

    public float DropZ { get; init; }

    public double Hp { get; init; } = 100;

    public float Speed { get; init; } = 4;

    public IReadOnlyList<(string Key, int Value)> IntExtend { get; init; } = [];

    public int ResType { get; init; }

    public string EffectName { get; init; } = "";

    public int TombShape { get; init; }

    /// <summary>Text values of the entity's data ("ImageTitle", "title", "IsBoss"…), as the scripts store them.</summary>
    public IReadOnlyList<(string Key, string Value)> TextExtend { get; init; } = [];

    public int ItemType { get; init; }

    /// <summary>The record's extend text (a wild pet's "range,interval", a monster's skill settings).</summary>
    public string Extend { get; init; } = "";

    /// <summary>Non-zero for an object a skill summoned: the scripts add it with AddSummoSkillEntity.</summary>
    public int Summoned { get; init; }

    /// <summary>A pet's follow state.</summary>
    public int Follow { get; init; }

    public byte[] ToBytes() => Pb.Write(o =>
    {
        Pb.Int(o, 1, Kind);
        Pb.Text(o, 2, Id);
        Pb.Float(o, 3, X);
        Pb.Float(o, 4, Z);
        Pb.Float(o, 5, Dir);
        Pb.Int(o, 6, Shape);
        Pb.Text(o, 7, Name);
        Pb.Int(o, 8, ModelType);
        Pb.Int(o, 9, NpcNo);
        Pb.Int(o, 10, NpcType);
        Pb.Text(o, 11, OwnerId);
        Pb.Float(o, 12, DropX);
        Pb.Float(o, 13, DropZ);
        Pb.Double(o, 14, Hp);

        Pb.Float(o, 15, Speed);
        Pb.Entries(o, 16, IntExtend);

        Pb.Int(o, 17, ResType);
        Pb.Text(o, 18, EffectName);
        Pb.Int(o, 19, TombShape);
        Pb.Entries(o, 20, TextExtend);

        Pb.Int(o, 21, ItemType);
        Pb.Text(o, 22, Extend);
        Pb.Int(o, 23, Summoned);
        Pb.Int(o, 24, Follow);
    });
}

/// <summary>An entity leaving the area of interest.</summary>
public sealed record EntityLeave(string Id)
{
    public byte[] ToBytes() => Pb.Write(o => Pb.Text(o, 1, Id));
}

/// <summary>
/// Received movement of an entity: a start along a heading, or a stop at a point (within <see cref="R"/>);
/// <see cref="Kind"/> 2 is a position correction and 3 a stop facing <see cref="Angle"/>.
/// </summary>
public sealed record EntityMove(string Id, float X, float Z, float Heading, bool Stop)
{
    public const int Move = 0;
    public const int StopKind = 1;
    public const int Error = 2;
    public const int Face = 3;

    public int Kind { get; init; }

    public float Angle { get; init; }

    public float R { get; init; }

    public byte[] ToBytes() => Pb.Write(o =>
    {
        Pb.Text(o, 1, Id);
        Pb.Float(o, 2, X);
        Pb.Float(o, 3, Z);
        Pb.Float(o, 4, Heading);
        Pb.Bool(o, 5, Stop);

        Pb.Int(o, 6, Kind);
        Pb.Float(o, 7, Angle);
        Pb.Float(o, 8, R);
    });
}

/// <summary>The client asking to go through a type-1 gate.</summary>
public sealed record JumpGateRequest(int DoorNo, int EndMap, int CopyId)
{
    public static JumpGateRequest Parse(ReadOnlySpan<byte> bytes)
    {
        var m = new JumpGateRequest(0, 0, 0);
        Pb.Read(bytes, (t, i) => Pb.Field(t) switch
        {
            1 => Pb.Got(() => m = m with { DoorNo = i.ReadInt32() }),
            2 => Pb.Got(() => m = m with { EndMap = i.ReadInt32() }),
            3 => Pb.Got(() => m = m with { CopyId = i.ReadInt32() }),
            _ => false,
        });
        return m;
    }
}

/// <summary>A scripted gate jump's start (phase 1) or end (phase 2).</summary>
public sealed record PlotJumpReport(int DoorNo, int EndMap, int Phase)
{
    public static PlotJumpReport Parse(ReadOnlySpan<byte> bytes)
    {
        var m = new PlotJumpReport(0, 0, 0);
        Pb.Read(bytes, (t, i) => Pb.Field(t) switch
        {
            1 => Pb.Got(() => m = m with { DoorNo = i.ReadInt32() }),
            2 => Pb.Got(() => m = m with { EndMap = i.ReadInt32() }),
            3 => Pb.Got(() => m = m with { Phase = i.ReadInt32() }),
            _ => false,
        });
        return m;
    }
}

/// <summary>The client's first fight target of a map.</summary>
public sealed record FirstTargetSet(string Id)
{
    public static FirstTargetSet Parse(ReadOnlySpan<byte> bytes)
    {
        var m = new FirstTargetSet(string.Empty);
        Pb.Read(bytes, (t, i) => Pb.Field(t) switch
        {
            1 => Pb.Got(() => m = m with { Id = i.ReadString() }),
            _ => false,
        });
        return m;
    }
}

/// <summary>The server moving the player to another map.</summary>
public sealed record MapEnter(int MapNo, float X, float Z)
{
    public byte[] ToBytes() => Pb.Write(o =>
    {
        Pb.Int(o, 1, MapNo);
        Pb.Float(o, 2, X);
        Pb.Float(o, 3, Z);
    });
}

/// <summary>A change of a player's look: a part, a transform model, an aura, meditation or a level-up.</summary>
public sealed record ShapeChange(string Id, string Kind, int Value)
{
    public byte[] ToBytes() => Pb.Write(o =>
    {
        Pb.Text(o, 1, Id);
        Pb.Text(o, 2, Kind);
        Pb.Int(o, 3, Value);
    });
}

/// <summary>The client asking to enter a map.</summary>
public sealed record EnterWorld(int MapNo)
{
    public byte[] ToBytes() => Pb.Write(o => Pb.Int(o, 1, MapNo));

    public static EnterWorld Parse(ReadOnlySpan<byte> bytes)
    {
        var m = new EnterWorld(0);
        Pb.Read(bytes, (t, i) => Pb.Field(t) switch
        {
            1 => Pb.Got(() => m = m with { MapNo = i.ReadInt32() }),
            _ => false,
        });
        return m;
    }
}
