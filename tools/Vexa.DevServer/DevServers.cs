namespace Vexa.DevServer;

/// <summary>The game servers the lists advertise: all of them point at the one local game server.</summary>
public static class DevServers
{
    public const int RecommendedNo = 1;

    public static IReadOnlyList<DevServerEntry> All(DevServerHost host) =>
    [
        new(1, "Dev Server 1", "127.0.0.1", host.GamePort, true, 1, " Dawn "),
        new(2, "Dev Server 2", "127.0.0.1", host.GamePort, true, 2, " Dusk "),
        new(3, "Dev Server 3 (closed)", "127.0.0.1", host.GamePort, false, 0, " Night "),
    ];
}

/// <summary>One advertised game server; the nickname keeps its padding because the client trims it.</summary>
public sealed record DevServerEntry(int No, string Name, string Ip, int Port, bool IsOpen, int Status, string NickName);
