/*
 * Runs the combat of one link: each cast is turned into hit and hp messages, and monsters near the
 * player strike back. CastSkillAsync works out the result under _fightLock, sends it after letting
 * go of the lock, then starts BuffAsync and DieAsync as background tasks; the first cast also
 * starts the MonsterAttacksAsync loop. They share _monsters and _selfPos, which ResetFight fills
 * on entering a map and OnMoveReport keeps up to date. The background tasks sleep between steps,
 * so they read _closed after a wait before they go on.
 */
using System.Globalization;

namespace Vexa.DevServer;

/// <summary>
/// The fight sample on the server side: casts hit the monsters in range (a crit every 4th hit, a split hit
/// every 3rd, a knock-back from skill 1002), the first target of a cast gets buff 501 for 4 s, a monster at
/// 0 hp dies flung away, leaves 2 s later, drops an item and comes back 5 s later, and monsters within 3 units attack the local player.
/// Switch "fight-hostile" adds unknown targets, unequal split lists, an unknown hurt kind, a buff without an
/// effect and 200 hits in one batch.
/// </summary>
public sealed partial class GameConnection
{
    private const int MonsterHp = 600;
    private const float CastRange = 6f;
    private const float AttackRange = 3f;
    private const int DeathMilliseconds = 2000;
    private const int PreSkillMilliseconds = 1500;

    /// <summary>
    /// Guards _monsters, _selfPos, _selfId, _hits and _attacking, which the read loop, the world
    /// timeline and the fight tasks touch from different threads. An await is not allowed inside a
    /// lock, so methods collect their frames under it and send them afterwards.
    /// </summary>
    private readonly object _fightLock = new();
    /// <summary>
    /// Monsters by entity id. A dead one stays in with Hp 0 until DieAsync revives it, so scans
    /// must test Hp &gt; 0. The value is a tuple copied on reading: a change counts only once it is
    /// stored back.
    /// </summary>
    private readonly Dictionary<string, (float X, float Z, int Hp)> _monsters = new(StringComparer.Ordinal);
    private (float X, float Z) _selfPos = (0, -4);
    private string _selfId = "";
    /// <summary>
    /// Counts hits over the whole link; ResetFight leaves it alone, so the crit and split rhythm
    /// carries on from map to map.
    /// </summary>
    private int _hits;
    private int _drops;
    /// <summary>
    /// Set by the first cast and not cleared afterwards, which keeps the link to a single attack
    /// loop.
    /// </summary>
    private bool _attacking;

    /// <summary>
    /// EnterWorldAsync calls this before it sends the same records, so the fight state is ready by
    /// the time the client can aim at a monster.
    /// </summary>
    private void ResetFight(string selfId, IEnumerable<EntityEnter> records)
    {
        lock (_fightLock)
        {
            _selfId = selfId;
            _monsters.Clear();
            // A NaN coordinate would fail every range test and spread through the knock-back into
            // the hit message, so only finite positions get in.
            foreach (var r in records.Where(r => r.Kind == EntityEnter.Monster && r.Summoned == 0 && r.Id != WorldMap.WarningMonsterId && float.IsFinite(r.X) && float.IsFinite(r.Z)))
            {
                _monsters[r.Id] = (r.X, r.Z, MonsterHp);
            }

            // Without a record for the player, the last known position stays in force.
            var self = records.FirstOrDefault(r => r.Kind == EntityEnter.Self);
            if (self is not null)
            {
                _selfPos = (self.X, self.Z);
            }
        }
    }

    private void OnMoveReport(MoveReport move)
    {
        lock (_fightLock)
        {
            _selfPos = (move.X, move.Z);
        }
    }

    /// <summary>
    /// The read loop awaits this method, so the next message waits until the hits are written; the
    /// slow follow-ups run as separate tasks to keep that wait short.
    /// </summary>
    private async Task CastSkillAsync(CastSkill cast)
    {
        Host.Log($"game #{Id} <- CastSkill {cast.Skill} target {(cast.Target.Length == 0 ? "none" : cast.Target)} at ({cast.X.ToString(CultureInfo.InvariantCulture)}, {cast.Z.ToString(CultureInfo.InvariantCulture)})");
        var hitId = SampleProtocol.IdOf("Hit");
        var hpId = SampleProtocol.IdOf("EntityHp");
        var frames = new List<(ushort, byte[])>();
        var dead = new List<(string Id, float X, float Z)>();
        string? buffTarget = null;
        lock (_fightLock)
        {
            // The aimed target counts at any distance, the others only within CastRange of the
            // cast point. Sorting puts the aimed one first, and the first id in the list is the
            // one that gets the buff.
            var inRange = _monsters
                .Where(m => m.Value.Hp > 0 && (m.Key == cast.Target || Distance(m.Value.X, m.Value.Z, cast.X, cast.Z) <= CastRange))
                .OrderBy(m => m.Key == cast.Target ? 0 : 1)
                .Select(m => m.Key)
                .ToList();
            foreach (var id in inRange)
            {
                var m = _monsters[id];
                _hits++;
                // The counter moves per monster hit, not per cast: a first cast on four monsters
                // makes hits 1 to 4, so the third is split and the fourth is a crit. Hit 12 is
                // both.
                var crit = _hits % 4 == 0;
                var split = _hits % 3 == 0;
                var (kind, attacker, damage) = HitKind(_hits, crit);
                // Damage travels as a negative number: 120 damage is sent as -120, a miss as 0.
                var hit = new Hit(id, attacker, -damage) { HpType = kind, HitSounds = ["hit01"] };
                if (split)
                {
                    hit = hit with { DivideNum = [2500, 7500], DivideTime = [0, 400] };
                }

                if (cast.Skill == 1002)
                {
                    // Pushes the monster 0.8 units straight away from the player. With the player
                    // at (0, -4) and the monster at (3, 0), the distance is 5, the direction (0.6,
                    // 0.8) and the new point (3.48, 0.64). Storing it in m makes later range
                    // checks, the drop and the return use that point.
                    var (dx, dz) = Direction(_selfPos.X, _selfPos.Z, m.X, m.Z);
                    hit = hit with { BackX = m.X + (dx * 0.8f), BackZ = m.Z + (dz * 0.8f) };
                    m = (hit.BackX, hit.BackZ, m.Hp);
                }

                // Stopping at 0 lets the test below recognise a death by Hp == 0. With 40 hp left,
                // a hit of 120 leaves 0, though the hit message still says -120.
                m.Hp = Math.Max(0, m.Hp - damage);
                _monsters[id] = m;
                frames.Add((hitId, hit.ToBytes()));
                frames.Add((hpId, new EntityHp(id, m.Hp, MonsterHp).ToBytes()));
                buffTarget ??= id;
                if (m.Hp == 0)
                {
                    dead.Add((id, m.X, m.Z));
                }
            }

            // Test and set happen under the lock, so two casts can't both start the loop. It
            // starts even when the cast hit nothing.
            if (!_attacking)
            {
                _attacking = true;
                _ = Task.Run(MonsterAttacksAsync);
            }
        }

        if (Host.Switches.IsOn("fight-hostile"))
        {
            frames.AddRange(HostileFrames(hitId));
        }

        // Awaited before the buff and death tasks start, so the client gets the hit and the hp of
        // 0 ahead of EntityDie.
        await SendAsync(frames).ConfigureAwait(false);
        if (buffTarget is not null)
        {
            _ = Task.Run(() => BuffAsync(buffTarget, Host.Switches.IsOn("fight-hostile") ? 0 : 501));
        }

        foreach (var (id, x, z) in dead)
        {
            _ = Task.Run(() => DieAsync(id, x, z));
        }
    }

    /// <summary>
    /// The hurt kind, attacker kind and damage of the n-th hit: crits every 4th, then in turn a thump, a miss,
    /// a poison, an injury, a shield and a pet's crit, so every pop-up template shows up in a fight.
    /// </summary>
    internal static (int Kind, int Attacker, int Damage) HitKind(int n, bool crit)
    {
        // The crit rule goes before the table below: hit 4 is the player's 240, hit 16 the pet's
        // 200, and hit 20 is a crit although 20 % 10 is 0.
        if (crit)
        {
            return n % 16 == 0 ? (HurtCrit, PetAttacker, 200) : (HurtCrit, SelfAttacker, 240);
        }

        // Only the last digit counts here: hit 5 is a thump for 180, hit 10 a shield for 40, and
        // hit 1 falls through to a plain hit of 120 with kind 0.
        return (n % 10) switch
        {
            5 => (HurtThump, SelfAttacker, 180),
            6 => (HurtMiss, SelfAttacker, 0),
            7 => (HurtDrug, SelfAttacker, 60),
            9 => (HurtInjury, SelfAttacker, 90),
            10 or 0 => (HurtShield, SelfAttacker, 40),
            _ => (0, SelfAttacker, 120),
        };
    }

    private const int SelfAttacker = 1;
    private const int PetAttacker = 5;
    /// <summary>
    /// The Hurt values go into Hit.HpType; a plain hit has 0 there, and the 999 in HostileFrames
    /// lies outside this set.
    /// </summary>
    private const int HurtCrit = 2;
    private const int HurtMiss = 3;
    private const int HurtThump = 5;
    private const int HurtShield = 7;
    private const int HurtDrug = 9;
    private const int HurtInjury = 10;

    /// <summary>
    /// Builds messages only and leaves _monsters untouched, so it needs no lock and these hits cost
    /// no monster hp on the server.
    /// </summary>
    private List<(ushort, byte[])> HostileFrames(ushort hitId)
    {
        var frames = new List<(ushort, byte[])>
        {
            (hitId, new Hit("9999", 1, -50).ToBytes()),
            (hitId, new Hit("3001", 1, -60) { DivideNum = [2500, 7500], DivideTime = [0] }.ToBytes()),
            (hitId, new Hit("3001", 1, -70) { HpType = 999 }.ToBytes()),
        };
        for (var i = 0; i < 200; i++)
        {
            frames.Add((hitId, new Hit("3003", 1, -1) { HurtType = [i % 2 == 0 ? 10001 : 0, 0] }.ToBytes()));
        }

        Host.Log($"game #{Id}: fight-hostile adds {frames.Count} hits");
        return frames;
    }

    /// <summary>
    /// Both messages must carry the same target, buff and effect, as the second takes back what the
    /// first added. The removal doesn't depend on whether the target still lives, only on the link
    /// being open.
    /// </summary>
    private async Task BuffAsync(string target, int eff)
    {
        var buffId = SampleProtocol.IdOf("BuffChange");
        await SendAsync([(buffId, new BuffChange(target, 501, eff, Add: true).ToBytes())]).ConfigureAwait(false);
        await Task.Delay(4000).ConfigureAwait(false);
        if (Volatile.Read(ref _closed) == 0)
        {
            await SendAsync([(buffId, new BuffChange(target, 501, eff, Add: false).ToBytes())]).ConfigureAwait(false);
        }
    }

    private async Task DieAsync(string id, float x, float z)
    {
        // Several deaths can run at once outside the lock, so the counter is raised atomically to
        // give each drop its own id: d1, d2 and so on.
        var drop = "d" + Interlocked.Increment(ref _drops).ToString(CultureInfo.InvariantCulture);

        // The death first, flung away from the attacker; the body leaves when it has landed.
        await SendAsync([(SampleProtocol.IdOf("EntityDie"), new EntityDie(id) { Punch = true }.ToBytes())]).ConfigureAwait(false);
        await Task.Delay(DeathMilliseconds).ConfigureAwait(false);
        if (Volatile.Read(ref _closed) != 0)
        {
            return;
        }

        await SendAsync(
        [
            (SampleProtocol.IdOf("EntityLeave"), new EntityLeave(id).ToBytes()),
            (SampleProtocol.IdOf("EntityEnter"), new EntityEnter(EntityEnter.Drop, drop, x, z) { Shape = 40001, Name = "Loot" }.ToBytes()),
        ]).ConfigureAwait(false);
        await Task.Delay(5000).ConfigureAwait(false);
        if (Volatile.Read(ref _closed) != 0)
        {
            return;
        }

        // The monster is made alive before its EntityEnter goes out, so a cast sent in answer to
        // that message already finds it with full hp.
        lock (_fightLock)
        {
            _monsters[id] = (x, z, MonsterHp);
        }

        var back = new EntityEnter(EntityEnter.Monster, id, x, z) { Shape = 20001, NpcNo = 500, ResType = 1, Dir = 90, Hp = MonsterHp };
        await SendAsync([(SampleProtocol.IdOf("EntityEnter"), back.ToBytes())]).ConfigureAwait(false);
    }

    /// <summary>Every 2 s, the monsters within reach of the local player start skill 2001 on it and hit it.</summary>
    private async Task MonsterAttacksAsync()
    {
        var startId = SampleProtocol.IdOf("SkillStart");
        var hitId = SampleProtocol.IdOf("Hit");
        var warnId = SampleProtocol.IdOf("PreSkill");
        // A round lasts 500 + 1500 ms, so 120 rounds end the loop after about four minutes, or
        // sooner once the link closes.
        for (var round = 0; round < 120 && Volatile.Read(ref _closed) == 0; round++)
        {
            // The warning zone shows 1.5 s before the blow lands.
            await Task.Delay(2000 - PreSkillMilliseconds).ConfigureAwait(false);
            var warnings = new List<(ushort, byte[])>();
            var attackers = new List<string>();
            lock (_fightLock)
            {
                foreach (var (id, m) in _monsters)
                {
                    if (m.Hp > 0 && Distance(m.X, m.Z, _selfPos.X, _selfPos.Z) <= AttackRange)
                    {
                        attackers.Add(id);
                        // Even rounds warn with a rectangle 4 long and 2 wide, odd ones with a 90
                        // degree cone of radius 3. Dividing by 1000f gives 1.5 s; integer division
                        // would give 1.
                        var warning = round % 2 == 0
                            ? new PreSkill(id, PreSkill.Cube, 0, 0, 4, 2, PreSkillMilliseconds / 1000f, 0)
                            : new PreSkill(id, PreSkill.Sector, 90, 3, 0, 0, PreSkillMilliseconds / 1000f, 0);
                        warnings.Add((warnId, warning.ToBytes()));
                    }
                }
            }

            if (warnings.Count > 0)
            {
                await SendAsync(warnings).ConfigureAwait(false);
            }

            await Task.Delay(PreSkillMilliseconds).ConfigureAwait(false);
            var frames = new List<(ushort, byte[])>();
            lock (_fightLock)
            {
                foreach (var id in attackers)
                {
                    // An attacker may have died during the warning, so its hp is checked again.
                    // Distance counts only when the warning is given.
                    if (_monsters.TryGetValue(id, out var m) && m.Hp > 0)
                    {
                        frames.Add((startId, new SkillStart(id, 2001, _selfId, _selfPos.X, _selfPos.Z, m.X, m.Z).ToBytes()));
                        frames.Add((hitId, new Hit(_selfId, 4, -15) { HitSounds = ["hit01"] }.ToBytes()));
                    }
                }
            }

            if (frames.Count > 0)
            {
                await SendAsync(frames).ConfigureAwait(false);
            }
        }
    }

    private static float Distance(float ax, float az, float bx, float bz) => MathF.Sqrt(((ax - bx) * (ax - bx)) + ((az - bz) * (az - bz)));

    private static (float, float) Direction(float fromX, float fromZ, float toX, float toZ)
    {
        var d = Distance(fromX, fromZ, toX, toZ);
        // For two points that practically coincide, a fixed direction avoids a division by zero,
        // which would put NaN into the knock-back.
        return d < 1e-4f ? (0, 1) : ((toX - fromX) / d, (toZ - fromZ) / d);
    }
}
