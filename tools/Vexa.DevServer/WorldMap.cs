namespace Vexa.DevServer;

/// <summary>
/// What map 1001 holds for the world sample: the local player, three players (one shown as a whole model),
/// four NPCs, five monsters (a tomb and one without a model), two pets and three drops (one falling), and
/// the records the fault switches add.
/// </summary>
public static class WorldMap
{
    public const int MapNo = 1001;

    /// <summary>The model of the local player's pet and of the wild pet.</summary>
    public const int PetModel = 40001;

    public const string WildPetId = "grabpet_7101";

    public const string SummonedId = "6101";

    /// <summary>The model-less warning-area monster of the spawn sample; it stays out of the fights.</summary>
    public const string WarningMonsterId = "3008";

    /// <summary>The map behind gate 1.</summary>
    public const int SecondMapNo = 1002;

    /// <summary>What map 1002 holds: the local player at the gate's landing point and one monster.</summary>
    public static List<EntityEnter> SecondRecords(string selfId) =>
    [
        new(EntityEnter.Self, selfId, 0, -3) { Shape = 1, Name = "Wanderer", Dir = 90, IntExtend = PlayerKeys },
        Monster("6001", 20001, 4, 4),
    ];

    /// <summary>The assembled look every sample player wears: skeleton 1 with part set 1000150, weapon 1000002 and wings 7.</summary>
    public const int PartSet = 1000150, Weapon = 1000002, Wings = 7;

    private static readonly (string, int)[] PlayerKeys =
    [
        ("mapstate", 0), ("vip", 1), ("evilstate", 0), ("apparel_model", 0), ("head_model", PartSet), ("clothes_model", PartSet),
        ("hand_model", PartSet), ("shoes_model", PartSet), ("face_model", PartSet), ("fashion_weapon_model", 0), ("weapon_model", Weapon),
        ("xuanbing_model", Wings), ("zuji_model", 0), ("guangxiao_model", 0), ("ishidexuanbing", 0),
    ];

    /// <summary>The other player that enters a few seconds after the rest, wearing the same parts (its atlas comes from the cache).</summary>
    public static EntityEnter LatePlayer() => Player("1003", 3, -3, shape: 1, "Bela");

    /// <summary>The look changes played on the first other player, one a second.</summary>
    public static IReadOnlyList<ShapeChange> ShapeChanges(string id) =>
    [
        new(id, "weapon", 1000003), new(id, "wings", 0), new(id, "transform", 20001), new(id, "cancel", 0),
        new(id, "aura", 2001), new(id, "aura", 2003), new(id, "meditation", 1), new(id, "meditation", 0), new(id, "levelup", 0),
    ];

    /// <summary>The enter records sent when a client enters the map, in sending order.</summary>
    public static List<EntityEnter> Records(string selfId, DevSwitches switches)
    {
        var list = new List<EntityEnter>
        {
            new(EntityEnter.Self, selfId, 0, -4) { Shape = 1, Name = "Wanderer", Dir = 90, IntExtend = PlayerKeys },
            Player("1002", -3, -2, shape: 1, "Aren"),
            new(EntityEnter.Player, "1004", 1, 2) { Shape = 71001, ModelType = 1, Name = "Cato", Dir = 180, IntExtend = [("mapstate", 0), ("vip", 0), ("evilstate", 1)] },
            Npc("2001", 10001, -8, 4, 101) with { TextExtend = NpcKeys("Elder", "title_guide") },
            Npc("2002", 10002, -3, 6, 102) with { TextExtend = TalkingNpcKeys },
            Npc("2003", 10003, 4, 2, 103) with { TextExtend = NpcKeys("Smith", "") },
            Npc("2004", 10001, 9, 5, 104),
            Monster("3001", 20001, -10, -8) with { NpcType = 4, TextExtend = MonsterKeys("title_elite", boss: false) },
            Monster("3002", 20002, -6, -10) with { TextExtend = MonsterKeys("title_elite", boss: false) },
            Monster("3003", 20001, 8, -8) with { TextExtend = MonsterKeys("title_boss", boss: true) },
            Monster("3006", 20002, 4, -10) with { TextExtend = MonsterKeys("title_elite", boss: false) },
            Monster("3007", 20001, -3, -12) with { TextExtend = MonsterKeys("title_boss", boss: true) },
            new(EntityEnter.Monster, "3004", 11, -3) { Shape = 20002, NpcNo = 504, NpcType = 9, TombShape = 10005, ResType = 1 },
            new(EntityEnter.Monster, "3005", 2, -11) { Shape = 10016, NpcNo = 505, ResType = 1 },
            new(EntityEnter.Pet, "4001", -4, -2) { Shape = 30001, OwnerId = "1002", Name = "Pip" },
            new(EntityEnter.Pet, "4002", 2, 1) { Shape = 30001, OwnerId = "1004", Name = "Tuk" },
            new(EntityEnter.Drop, "5001", -1, -6) { Shape = 40001, Name = "Herb" },
            new(EntityEnter.Drop, "5002", 3, -5) { Shape = 40002, Name = "Ore", DropX = 2, DropZ = -1 },
            new(EntityEnter.Drop, "5003", -2, -3) { Shape = 40001, Name = "Coin", EffectName = "coin_glow" },
            new(EntityEnter.Drop, "5004", 0.2f, -3.8f) { Shape = 40002, Name = "Gem", EffectName = "herb_glow", ItemType = 0 },

            // The local player's pet follows it; a wild one wanders within 3 units, turning every 4 s.
            new(EntityEnter.Pet, "4003", -9, -6) { Shape = PetModel, OwnerId = selfId, Name = "Moss", Follow = 1 },
            new(EntityEnter.Pet, WildPetId, -12, -4) { Shape = PetModel, Name = "Wisp", Extend = "3,4" },

            // A warning-area monster without a model, and a skill's summoned object.
            new(EntityEnter.Monster, WarningMonsterId, -14, -10) { Shape = 20001, NpcNo = 508, NpcType = 4, ResType = 1, Extend = "2001" },
            new(EntityEnter.Monster, SummonedId, -8, -9) { Shape = 20001, NpcNo = 509, ResType = 1, OwnerId = selfId, Summoned = 1, Dir = 90 },
        };

        if (switches.IsOn("aoi-hostile"))
        {
            // Records the spawner must refuse or survive: a shape with no model, a player without a
            // required extend key, a wild pet whose extend is not two numbers, a summoned id given twice.
            list.Add(new EntityEnter(EntityEnter.Monster, "8101", -1, 9) { Shape = 99998, NpcNo = 500, ResType = 1 });
            list.Add(new EntityEnter(EntityEnter.Player, "8102", 1, 9) { Shape = 1, Name = "NoVip", IntExtend = PlayerKeys.Where(k => k.Item1 != "vip").ToArray() });
            list.Add(new EntityEnter(EntityEnter.Pet, "grabpet_8103", 3, 9) { Shape = PetModel, Name = "Odd", Extend = "a,b" });
            list.Add(new EntityEnter(EntityEnter.Monster, SummonedId, -7, -9) { Shape = 20001, NpcNo = 509, ResType = 1, OwnerId = selfId, Summoned = 1 });
        }

        list.AddRange(Crowd(switches));

        if (switches.GetInt("entity-burst", 50) is int burst)
        {
            for (var i = 0; i < Math.Clamp(burst, 1, 2000); i++)
            {
                list.Add(Monster("b" + i, 20001, -14 + (i % 29), 12 - (i / 29 % 4)));
            }
        }

        if (switches.IsOn("entity-far"))
        {
            list.Add(Player("9001", 5000, 5000, shape: 1, "Far"));
            list.Add(Monster("9002", 20001, -4500, 4200));
            list.Add(new EntityEnter(EntityEnter.Drop, "9003", 4097, -4097) { Shape = 40001, Name = "Lost" });
        }

        if (switches.IsOn("entity-dup"))
        {
            list.Add(Npc("2001", 10002, -7, 3, 101));
            list.Add(Monster("3001", 20002, -9, -7));
            list.Add(Player("1002", -5.5f, -1.5f, shape: 1, "Aren"));
            list.Add(new EntityEnter(EntityEnter.Drop, "5001", -1.2f, -6.2f) { Shape = 40001, Name = "Herb" });
        }

        if (switches.IsOn("entity-bad"))
        {
            // A player without "mapstate", a monster at no number, and a drop whose model does not exist.
            list.Add(new EntityEnter(EntityEnter.Player, "8001", -2, 8) { Shape = 1, Name = "Broken", IntExtend = PlayerKeys.Where(k => k.Item1 != "mapstate").ToArray() });
            list.Add(Monster("8002", 20001, float.NaN, 3));
            list.Add(new EntityEnter(EntityEnter.Drop, "8003", 6, 3) { Shape = 99999, Name = "Nothing" });
        }

        return list;
    }

    /// <summary>The crowd of the "game-crowd" switch when no number is given ("on").</summary>
    public const int DefaultCrowd = 10;

    /// <summary>The most crowd records one visit sends, so a typo cannot make the server build millions.</summary>
    public const int MaxCrowd = 50_000;

    /// <summary>
    /// The "game-crowd=N" records: N copies of the map's players (same parts) and monsters, alternating, spread
    /// over the walkable ground in a grid that tightens as N grows; every tenth one walks.
    /// </summary>
    public static List<EntityEnter> Crowd(DevSwitches switches)
    {
        var list = new List<EntityEnter>();
        if (switches.GetInt("game-crowd", DefaultCrowd) is not int crowd)
        {
            return list;
        }

        crowd = Math.Clamp(crowd, 1, MaxCrowd);
        for (var i = 0; i < crowd; i++)
        {
            var (x, z) = CrowdSpot(i, crowd);
            list.Add(i % 2 == 0
                ? Player(CrowdId(i), x, z, shape: 1, "Crowd " + i)
                : Monster(CrowdId(i), i % 4 == 1 ? 20001 : 20002, x, z) with { TextExtend = MonsterKeys("title_elite", boss: false) });
        }

        return list;
    }

    public static string CrowdId(int i) => "c" + i.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The crowd members that walk: every tenth one, back and forth between its spot and one unit beside it.</summary>
    public static IEnumerable<(string Id, float X, float Z)> CrowdWalkers(DevSwitches switches)
    {
        if (switches.GetInt("game-crowd", DefaultCrowd) is not int crowd)
        {
            yield break;
        }

        crowd = Math.Clamp(crowd, 1, MaxCrowd);
        for (var i = 0; i < crowd; i += 10)
        {
            var (x, z) = CrowdSpot(i, crowd);
            yield return (CrowdId(i), x, z);
        }
    }

    // The walkable box of map 1001 is x -15..5, z -15..15; the crowd keeps half a unit inside it.
    private static (float X, float Z) CrowdSpot(int i, int count)
    {
        const float minX = -14.5f, minZ = -14.5f, width = 18f, depth = 29f;
        var columns = Math.Max(1, (int)MathF.Ceiling(MathF.Sqrt(count * width / depth)));
        var rows = Math.Max(1, (count + columns - 1) / columns);
        return (minX + (width * (i % columns) / columns), minZ + (depth * (i / columns) / rows));
    }

    /// <summary>The id no record of the map carries, for a move the client must ignore.</summary>
    public const string UnknownId = "77777";

    /// <summary>
    /// Moves the client must refuse or survive (switch "move-hostile"): an unknown id, a NaN, a point far off the mesh,
    /// a stop over no ground and a facing beyond any heading, all but the first for a player that is on the map from the start.
    /// </summary>
    public static IReadOnlyList<EntityMove> HostileMoves() =>
    [
        new(UnknownId, 1, 1, 0, Stop: false),
        new("1004", float.NaN, 2, 0, Stop: false),
        new("1004", 900, 900, 45, Stop: false),
        new("1004", 400, -400, 0, Stop: true) { Kind = EntityMove.StopKind, R = 0.5f },
        new("1004", 1, 2, 0, Stop: false) { Kind = EntityMove.Face, Angle = 1e9f },
        new("1004", float.PositiveInfinity, 2, 0, Stop: false) { Kind = EntityMove.Error },
    ];

    /// <summary>Who rides what, once the map lives: the rider and its mount's number.</summary>
    public static readonly (string Id, int Horse) Rider = ("1003", 30008);

    private static (string, string)[] NpcKeys(string title, string imageTitle) =>
        [("title", title), ("headTitle", "Villager"), ("ImageTitle", imageTitle), ("headNameYoffset", "2.3"), ("BehaviorTreePath", "BehaviorTree/Npc/npc_idle")];

    /// <summary>An NPC that greets the player who comes within 5 units (two lines) and otherwise talks to itself.</summary>
    private static readonly (string, string)[] TalkingNpcKeys =
    [
        ("title", ""), ("headTitle", "Villager"), ("ImageTitle", ""), ("headNameYoffset", "2.3"), ("BehaviorTreePath", "BehaviorTree/Npc/npc_talk"),
        ("rage", "5"), ("acostCount", "2"), ("acostStart", "0.5"),
        ("acostContent1", "Welcome, traveller!"), ("acostTime1", "1.5"), ("acostContent2", "Mind the wall by the island."), ("acostTime2", "1"),
        ("contentCountt", "2"), ("start", "6"),
        ("talkSelfContent1", "Fine weather today."), ("talkSelfTime1", "8"), ("talkSelfContent2", "Where did I leave my hoe?"), ("talkSelfTime2", "8"),
    ];

    /// <summary>The text values of an ordinary titled monster, as its record carries them when it comes back.</summary>
    public static IReadOnlyList<(string Key, string Value)> EliteKeys => MonsterKeys("title_elite", boss: false);

    private static (string, string)[] MonsterKeys(string imageTitle, bool boss) =>
        [("ImageTitle", imageTitle), ("IsBoss", boss ? "1" : "0"), ("BloodType", boss ? "1" : "0"), ("headNameYoffset", "2.0")];

    private static EntityEnter Player(string id, float x, float z, int shape, string name) =>
        new(EntityEnter.Player, id, x, z) { Shape = shape, Name = name, Dir = 90, IntExtend = PlayerKeys };

    private static EntityEnter Npc(string id, int shape, float x, float z, int npcNo) =>
        new(EntityEnter.Npc, id, x, z) { Shape = shape, NpcNo = npcNo, Name = "Npc " + npcNo, ResType = 4, Dir = 180 };

    private static EntityEnter Monster(string id, int shape, float x, float z) =>
        new(EntityEnter.Monster, id, x, z) { Shape = shape, NpcNo = 500, ResType = 1, Dir = 90 };
}
