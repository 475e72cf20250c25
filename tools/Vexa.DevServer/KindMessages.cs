namespace Vexa.DevServer;

/// <summary>An entity dying; <see cref="Punch"/> flings a dying monster away from its attacker.</summary>
public sealed record EntityDie(string Id)
{
    public bool Punch { get; init; }

    public byte[] ToBytes() => Pb.Write(o =>
    {
        Pb.Text(o, 1, Id);
        if (Punch)
        {
            Pb.Int(o, 2, 1);
        }
    });
}

/// <summary>An entity saying a line for some seconds.</summary>
public sealed record EntitySpeak(string Id, string Text, float Seconds)
{
    public byte[] ToBytes() => Pb.Write(o =>
    {
        Pb.Text(o, 1, Id);
        Pb.Text(o, 2, Text);
        Pb.Float(o, 3, Seconds);
    });
}

/// <summary>An NPC's task mark (0 none, 1 task, 2 gift, 3 done) and countdown in seconds (0 none).</summary>
public sealed record NpcTask(string Id, int Mark, int Countdown)
{
    public byte[] ToBytes() => Pb.Write(o =>
    {
        Pb.Text(o, 1, Id);
        Pb.Int(o, 2, Mark);
        Pb.Int(o, 3, Countdown);
    });
}

/// <summary>A rider getting on (with its mount's number) or off.</summary>
public sealed record EntityRide(string Id, bool Ride, int HorseId)
{
    public byte[] ToBytes() => Pb.Write(o =>
    {
        Pb.Text(o, 1, Id);
        Pb.Bool(o, 2, Ride);
        Pb.Int(o, 3, HorseId);
    });
}

/// <summary>A player starting or ending meditation.</summary>
public sealed record EntityDaZuo(string Id, bool DaZuo)
{
    public byte[] ToBytes() => Pb.Write(o =>
    {
        Pb.Text(o, 1, Id);
        Pb.Bool(o, 2, DaZuo);
    });
}

/// <summary>The client asking to pick up a drop.</summary>
public sealed record PickupItem(string Id)
{
    public static PickupItem Parse(ReadOnlySpan<byte> bytes)
    {
        var m = new PickupItem(string.Empty);
        Pb.Read(bytes, (t, i) => Pb.Field(t) switch
        {
            1 => Pb.Got(() => m = m with { Id = i.ReadString() }),
            _ => false,
        });
        return m;
    }
}

/// <summary>The local player's mount report: 1 on, 0 off.</summary>
public sealed record RideHorse(int Ride)
{
    public static RideHorse Parse(ReadOnlySpan<byte> bytes)
    {
        var m = new RideHorse(0);
        Pb.Read(bytes, (t, i) => Pb.Field(t) switch
        {
            1 => Pb.Got(() => m = m with { Ride = i.ReadInt32() }),
            _ => false,
        });
        return m;
    }

    public byte[] ToBytes() => Pb.Write(o => Pb.Int(o, 1, Ride));
}
