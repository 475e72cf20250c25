namespace Vexa.DevServer;

public sealed partial class GameConnection
{
    /// <summary>Seconds of game time between the scripted steps after entering the map.</summary>
    private const int StepMilliseconds = 1500;

    /// <summary>The patrolling monster of map 1001 (one that neither dies nor leaves) and its two turning points.</summary>
    private const string PatrolId = "3007";

    private static readonly (float X, float Z)[] PatrolPoints = [(-3, -12), (-6, -12)];

    private int _worldVisits;

    private static ushort MsgId(string message) => SampleProtocol.IdOf(message);

    private async Task EnterWorldAsync(EnterWorld request)
    {
        Host.Log($"game #{Id} <- EnterWorld map {request.MapNo}");
        if (Account is null)
        {
            Host.Log($"game #{Id}: EnterWorld before login is ignored");
            return;
        }

        var visit = Interlocked.Increment(ref _worldVisits);
        var selfId = WebApi.RoleIdOf(Account).ToString(System.Globalization.CultureInfo.InvariantCulture);
        var enterId = SampleProtocol.IdOf("EntityEnter");
        var records = request.MapNo == WorldMap.SecondMapNo ? WorldMap.SecondRecords(selfId) : WorldMap.Records(selfId, Host.Switches);
        ResetFight(selfId, records);
        await SendAsync(records.Select(r => (enterId, r.ToBytes())).ToList()).ConfigureAwait(false);
        if (request.MapNo == WorldMap.SecondMapNo)
        {
            return;
        }

        // The second other player comes 3 s later; once it has had 2 s to assemble, the first one changes its look once a second.
        _ = PlayLooksAsync(visit, enterId);
        _ = WalkCrowdAsync(visit);

        // Then the map lives: two walk, a monster leaves and comes back, a player stops.
        var moveId = SampleProtocol.IdOf("EntityMove");
        var leaveId = SampleProtocol.IdOf("EntityLeave");
        var steps = new List<(ushort Id, byte[] Body)>[]
        {
            [(moveId, new EntityMove("1002", -3, -2, 0, Stop: false).ToBytes()), (moveId, new EntityMove("2002", -3, 6, 270, Stop: false).ToBytes())],
            [(moveId, new EntityMove("1002", -2, -2, 0, Stop: true).ToBytes()), (leaveId, new EntityLeave("3002").ToBytes())],
            [(moveId, new EntityMove("2002", -3, 3, 270, Stop: true).ToBytes()), (enterId, new EntityEnter(EntityEnter.Monster, "3002", -6, -9) { Shape = 20002, NpcNo = 500, ResType = 1, Dir = 90, TextExtend = WorldMap.EliteKeys }.ToBytes())],
            // The kinds at work: task marks and a countdown, a spoken line, a rider, meditation, two deaths.
            [
                (MsgId("NpcTask"), new NpcTask("2001", 1, 5).ToBytes()), (MsgId("NpcTask"), new NpcTask("2003", 2, 0).ToBytes()),
                (MsgId("EntitySpeak"), new EntitySpeak("2001", "Welcome, traveller!", 60).ToBytes()),
                (MsgId("EntitySpeak"), new EntitySpeak("2002", "Fine weather for a walk.", 60).ToBytes()),
                (MsgId("EntityRide"), new EntityRide(WorldMap.Rider.Id, true, WorldMap.Rider.Horse).ToBytes()),
                (MsgId("EntityDaZuo"), new EntityDaZuo(selfId, true).ToBytes()),
            ],
            [(MsgId("EntityDie"), new EntityDie("3001").ToBytes()), (MsgId("EntityDie"), new EntityDie("3003").ToBytes())],
            [(MsgId("EntityDaZuo"), new EntityDaZuo(selfId, false).ToBytes()), (MsgId("NpcTask"), new NpcTask("2002", 3, 0).ToBytes())],
            [(leaveId, new EntityLeave("3001").ToBytes()), (leaveId, new EntityLeave("3003").ToBytes())],
        };
        if (Host.Switches.IsOn("move-hostile"))
        {
            steps[0].AddRange(WorldMap.HostileMoves().Select(m => (moveId, m.ToBytes())));
        }

        foreach (var step in steps)
        {
            await Task.Delay(StepMilliseconds).ConfigureAwait(false);
            if (visit != _worldVisits || Volatile.Read(ref _closed) != 0)
            {
                return;
            }

            await SendAsync(step).ConfigureAwait(false);
        }

        // The patrolling monster walks between its two points for as long as the visit lasts.
        for (var leg = 0; ; leg++)
        {
            var (fromX, fromZ) = PatrolPoints[leg % 2];
            var (toX, toZ) = PatrolPoints[(leg + 1) % 2];
            var heading = MathF.Atan2(toZ - fromZ, toX - fromX) * 180 / MathF.PI;
            await SendAsync([(moveId, new EntityMove(PatrolId, fromX, fromZ, heading, Stop: false).ToBytes())]).ConfigureAwait(false);
            await Task.Delay(StepMilliseconds).ConfigureAwait(false);
            if (visit != _worldVisits || Volatile.Read(ref _closed) != 0)
            {
                return;
            }

            await SendAsync([(moveId, new EntityMove(PatrolId, toX, toZ, heading, Stop: true) { Kind = EntityMove.StopKind, R = 0.3f }.ToBytes())]).ConfigureAwait(false);
            await Task.Delay(StepMilliseconds).ConfigureAwait(false);
            if (visit != _worldVisits || Volatile.Read(ref _closed) != 0)
            {
                return;
            }
        }
    }

    /// <summary>A type-1 gate of map 1001 toward 1002 moves the player there; any other is refused with a log line.</summary>
    private async Task JumpGateAsync(JumpGateRequest request)
    {
        if (request.EndMap != WorldMap.SecondMapNo)
        {
            Host.Log($"game #{Id}: no gate {request.DoorNo} toward map {request.EndMap}");
            return;
        }

        Interlocked.Increment(ref _worldVisits);
        await SendAsync([(SampleProtocol.IdOf("MapEnter"), new MapEnter(WorldMap.SecondMapNo, 0, -3).ToBytes())]).ConfigureAwait(false);
    }

    /// <summary>A tenth of the crowd walks one unit aside and back, a leg every 1.5 s, for as long as the visit lasts.</summary>
    private async Task WalkCrowdAsync(int visit)
    {
        var walkers = WorldMap.CrowdWalkers(Host.Switches).ToList();
        if (walkers.Count == 0)
        {
            return;
        }

        var moveId = SampleProtocol.IdOf("EntityMove");
        for (var leg = 0; ; leg++)
        {
            await Task.Delay(StepMilliseconds).ConfigureAwait(false);
            if (visit != _worldVisits || Volatile.Read(ref _closed) != 0)
            {
                return;
            }

            // "game-crowd-still": the crowd stays entered but walks only when the client is told to by other means (a benchmark's own clock).
            if (Host.Switches.IsOn("game-crowd-still"))
            {
                continue;
            }

            var heading = leg % 2 == 0 ? 0f : 180f;
            var moves = walkers.Select(w => (moveId, new EntityMove(w.Id, w.X + (leg % 2 == 0 ? 1f : 0f), w.Z, heading, Stop: false).ToBytes())).ToList();
            await SendAsync(moves).ConfigureAwait(false);
        }
    }

    private async Task PlayLooksAsync(int visit, ushort enterId)
    {
        var shapeId = SampleProtocol.IdOf("ShapeChange");
        var changes = WorldMap.ShapeChanges("1002");
        var late = false;
        for (var ms = 1000; ms <= 5000 + (changes.Count * 1000); ms += 1000)
        {
            await Task.Delay(1000).ConfigureAwait(false);
            if (visit != _worldVisits || Volatile.Read(ref _closed) != 0)
            {
                return;
            }

            if (!late && ms >= 3000)
            {
                late = true;
                await SendAsync([(enterId, WorldMap.LatePlayer().ToBytes())]).ConfigureAwait(false);
            }

            var index = (ms - 5000) / 1000;
            if (index >= 0 && index < changes.Count)
            {
                Host.Log($"game #{Id} -> ShapeChange {changes[index].Kind} {changes[index].Value}");
                await SendAsync([(shapeId, changes[index].ToBytes())]).ConfigureAwait(false);
            }
        }
    }
}
