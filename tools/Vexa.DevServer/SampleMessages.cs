/*
 * Defines the sample protocol's messages as immutable records, each with a ToBytes method and a
 * static Parse that mirrors it. ToBytes writes the properties under fixed field numbers. Parse
 * starts from zeros and empty texts, then overwrites a value for each field number it knows. The
 * two halves share nothing but those numbers and value types, so a change to one needs the same
 * change in the other and in the .proto.
 */
using Google.Protobuf;

namespace Vexa.DevServer;

// The messages of game.proto, encoded by hand; field numbers must match the .proto (a test compares them).

public sealed record HeartbeatMessage(long ServerTimeMs)
{
    public byte[] ToBytes() => Pb.Write(o => Pb.Int(o, 1, ServerTimeMs));

    public static HeartbeatMessage Parse(ReadOnlySpan<byte> bytes)
    {
        long time = 0;
        // With a single field, "&&" takes the place of a switch: for another field number the
        // right side is not run, so the value is not read and the result is false.
        Pb.Read(bytes, (tag, i) => Pb.Field(tag) == 1 && Pb.Got(() => time = i.ReadInt64()));
        return new HeartbeatMessage(time);
    }
}

public sealed record LoginRequest(string Account, string Token, int ServerNo, int ClientVersion)
{
    public byte[] ToBytes() => Pb.Write(o =>
    {
        Pb.Text(o, 1, Account);
        Pb.Text(o, 2, Token);
        Pb.Int(o, 3, ServerNo);
        Pb.Int(o, 4, ClientVersion);
    });

    public static LoginRequest Parse(ReadOnlySpan<byte> bytes)
    {
        var m = new LoginRequest("", "", 0, 0);
        // The lambda reassigns the captured record, as its properties cannot be changed in place.
        // Fields may arrive in any order, and the last value of a repeated number stays.
        Pb.Read(bytes, (t, i) => Pb.Field(t) switch
        {
            1 => Pb.Got(() => m = m with { Account = i.ReadString() }),
            2 => Pb.Got(() => m = m with { Token = i.ReadString() }),
            3 => Pb.Got(() => m = m with { ServerNo = i.ReadInt32() }),
            4 => Pb.Got(() => m = m with { ClientVersion = i.ReadInt32() }),
            _ => false,
        });
        return m;
    }
}

/// <summary>
/// Result is a plain int, so a code without a constant here still passes through Parse unchanged.
/// </summary>
public sealed record LoginReply(int Result, string Message, long RoleId, long ServerTimeMs)
{
    public const int Ok = 0;
    public const int BadToken = 1;
    public const int ServerClosed = 2;

    public byte[] ToBytes() => Pb.Write(o =>
    {
        Pb.Int(o, 1, Result);
        Pb.Text(o, 2, Message);
        Pb.Int(o, 3, RoleId);
        Pb.Int(o, 4, ServerTimeMs);
    });

    public static LoginReply Parse(ReadOnlySpan<byte> bytes)
    {
        // The starting Result equals Ok, so a reply without field 1 reads as a success. Keep this
        // in mind before renumbering the constants.
        var m = new LoginReply(0, "", 0, 0);
        Pb.Read(bytes, (t, i) => Pb.Field(t) switch
        {
            1 => Pb.Got(() => m = m with { Result = i.ReadEnum() }),
            2 => Pb.Got(() => m = m with { Message = i.ReadString() }),
            3 => Pb.Got(() => m = m with { RoleId = i.ReadInt64() }),
            4 => Pb.Got(() => m = m with { ServerTimeMs = i.ReadInt64() }),
            _ => false,
        });
        return m;
    }
}

public sealed record RoleInfo(long RoleId, string Name, int Level, int VipLevel, int MapId, float X, float Z, float Heading, IReadOnlyList<int> ItemIds)
{
    public byte[] ToBytes() => Pb.Write(o =>
    {
        Pb.Int(o, 1, RoleId);
        Pb.Text(o, 2, Name);
        Pb.Int(o, 3, Level);
        Pb.Int(o, 4, VipLevel);
        Pb.Int(o, 5, MapId);
        // The inner message has its own numbering, so its 1 and 2 do not clash with the outer
        // fields 1 and 2. Parse opens it with a nested read that updates the same record.
        Pb.Message(o, 6, Pb.Write(v =>
        {
            Pb.Float(v, 1, X);
            Pb.Float(v, 2, Z);
        }));
        Pb.Float(o, 7, Heading);
        Pb.PackedInts(o, 8, ItemIds);
    });

    public static RoleInfo Parse(ReadOnlySpan<byte> bytes)
    {
        var m = new RoleInfo(0, "", 0, 0, 0, 0, 0, 0, []);
        // Field 8 can hold many values, so they collect here rather than through a record copy for
        // each one.
        var items = new List<int>();
        Pb.Read(bytes, (t, i) => Pb.Field(t) switch
        {
            1 => Pb.Got(() => m = m with { RoleId = i.ReadInt64() }),
            2 => Pb.Got(() => m = m with { Name = i.ReadString() }),
            3 => Pb.Got(() => m = m with { Level = i.ReadInt32() }),
            4 => Pb.Got(() => m = m with { VipLevel = i.ReadInt32() }),
            5 => Pb.Got(() => m = m with { MapId = i.ReadInt32() }),
            6 => Pb.Got(() => Pb.Read(i.ReadBytes().Span, (vt, vi) => Pb.Field(vt) switch
            {
                1 => Pb.Got(() => m = m with { X = vi.ReadFloat() }),
                2 => Pb.Got(() => m = m with { Z = vi.ReadFloat() }),
                _ => false,
            })),
            7 => Pb.Got(() => m = m with { Heading = i.ReadFloat() }),
            8 => Pb.Got(() => Pb.ReadInts(i, t, items)),
            _ => false,
        });
        // Replaces the empty list from the starting record; with no field 8 in the input the
        // result is an empty list, not null.
        return m with { ItemIds = items };
    }
}

public sealed record KickOutMessage(int Reason, string Message)
{
    public const int Server = 1;
    public const int AccountConflict = 2;

    public byte[] ToBytes() => Pb.Write(o =>
    {
        Pb.Int(o, 1, Reason);
        Pb.Text(o, 2, Message);
    });

    public static KickOutMessage Parse(ReadOnlySpan<byte> bytes)
    {
        // Reason starts at 0, which is neither of the constants, so a message without field 1 can
        // be told from both known reasons.
        var m = new KickOutMessage(0, "");
        Pb.Read(bytes, (t, i) => Pb.Field(t) switch
        {
            1 => Pb.Got(() => m = m with { Reason = i.ReadEnum() }),
            2 => Pb.Got(() => m = m with { Message = i.ReadString() }),
            _ => false,
        });
        return m;
    }
}

public sealed record ServerNotice(string Text)
{
    public byte[] ToBytes() => Pb.Write(o => Pb.Text(o, 1, Text));

    public static ServerNotice Parse(ReadOnlySpan<byte> bytes)
    {
        // Starts empty so that a notice without field 1 carries an empty text instead of null.
        var text = "";
        Pb.Read(bytes, (t, i) => Pb.Field(t) == 1 && Pb.Got(() => text = i.ReadString()));
        return new ServerNotice(text);
    }
}

/// <summary>
/// The floats sit directly in this message as fields 2 to 4, unlike RoleInfo, which nests X and Z
/// in a message of their own; the two layouts cannot be parsed by the same code.
/// </summary>
public sealed record MoveReport(int Kind, float X, float Z, float Heading)
{
    public byte[] ToBytes() => Pb.Write(o =>
    {
        Pb.Int(o, 1, Kind);
        Pb.Float(o, 2, X);
        Pb.Float(o, 3, Z);
        Pb.Float(o, 4, Heading);
    });

    public static MoveReport Parse(ReadOnlySpan<byte> bytes)
    {
        var m = new MoveReport(0, 0, 0, 0);
        Pb.Read(bytes, (t, i) => Pb.Field(t) switch
        {
            1 => Pb.Got(() => m = m with { Kind = i.ReadInt32() }),
            2 => Pb.Got(() => m = m with { X = i.ReadFloat() }),
            3 => Pb.Got(() => m = m with { Z = i.ReadFloat() }),
            4 => Pb.Got(() => m = m with { Heading = i.ReadFloat() }),
            _ => false,
        });
        return m;
    }
}
