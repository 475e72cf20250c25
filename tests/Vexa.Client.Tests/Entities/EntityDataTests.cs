/*
 * Checks the record behind an entity and the rules that turn its numbers into model parts and
 * resource paths. EntityData keeps loosely typed values by key, and the first tests cover how its
 * readers convert them, what Clear leaves and what SaveShapeInfo writes. The rest follow
 * EntityCreate: GetCharacterPartsInfo picks part ids from a player record, AvatarPaths makes paths
 * of them, and two lookups choose an NPC's path by resource type or by shape number.
 */
using Vexa.Client.Entities;
using Vexa.Client.Entities.Aoi;
using Vexa.Engine;
using Vexa.Engine.Rendering;

namespace Vexa.Client.Tests.Entities;

public sealed class EntityDataTests
{
    /// <summary>
    /// Halves go to the even neighbour, so 2.5 reads as 2 and 3.5 as 4. Text is judged as a number
    /// when read as a bool: "12" is true and "0" is false.
    /// </summary>
    public static TheoryData<object?, int, float, bool, string> Conversions => new()
    {
        { null, 0, 0f, false, "" },
        { 2.5, 2, 2.5f, true, "2.5" },
        { 3.5, 4, 3.5f, true, "3.5" },
        { 7, 7, 7f, true, "7" },
        { true, 1, 1f, true, "True" },
        { "12", 12, 12f, true, "12" },
        { "0", 0, 0f, false, "0" },
    };

    [Theory]
    [MemberData(nameof(Conversions))]
    public void ReadersConvertLikeTheGeneralConversion(object? stored, int asInt, float asFloat, bool asBool, string asText)
    {
        var data = new EntityData();
        data.SetKeyValue("k", stored);
        Assert.Equal(asInt, data.GetIntValue("k"));
        Assert.Equal(asFloat, data.GetFloatValue("k"));
        Assert.Equal(asBool, data.GetBoolValue("k"));
        Assert.Equal(asText, data.GetStringValue("k"));
    }

    [Fact]
    public void AbsentKeysReadAsDefaultsAndUnconvertibleOnesWarnWithTheKey()
    {
        using var log = new LogCapture();
        var data = new EntityData();
        // A missing key gives the same results as a stored null: zero, false and an empty text.
        Assert.Equal((0, 0f, false, ""), (data.GetIntValue("none"), data.GetFloatValue("none"), data.GetBoolValue("none"), data.GetStringValue("none")));
        data.SetKeyValue("word", "abc");
        Assert.Equal(0, data.GetIntValue("word"));
        Assert.Equal(0f, data.GetFloatValue("word"));
        Assert.False(data.GetBoolValue("word"));
        // One warning per failed read: int, float and bool. The key appears in quotes, so the log
        // tells which entry was bad.
        Assert.Equal(3, log.Lines.Count(l => l.Level == LogLevel.Warning && l.Message.Contains("\"word\"", StringComparison.Ordinal)));
    }

    [Fact]
    public void ClearEmptiesTheTextsWhileANewRecordHasNone()
    {
        var data = new EntityData { name = "x", hp = 3, clubteachstate = new Aoi_teach() };
        var map = data.extendInfo;
        data.SetKeyValue("a", 1);
        // A new record has a null name, but a cleared one has an empty string. Code that tests for
        // only one of them will treat the two differently.
        Assert.Null(new EntityData().name);
        data.Clear();
        Assert.Equal("", data.name);
        Assert.Equal(0, data.hp);
        Assert.Null(data.clubteachstate);
        Assert.Empty(data.extendInfo);
        // Clear empties the map and keeps the object, so a reference taken earlier sees the
        // entries vanish too.
        Assert.Same(map, data.extendInfo);
    }

    [Fact]
    public void SaveShapeInfoWritesItsElevenKeysAndLeavesTheRest()
    {
        var data = new EntityData();
        data.SetKeyValue("other", "kept");
        // Stored beforehand to show that the save overwrites an existing key instead of keeping
        // it.
        data.SetKeyValue("shape_head", 99);
        data.SaveShapeInfo(3, 4, 5, 6, 7, 8, 9, new Color(1, 0, 0, 1), new Color(0, 1, 0, 1), 10, 11, 12);
        Assert.Equal(3, data.skeletonNo);
        // Eleven keys written plus "other" make twelve. The first argument goes to skeletonNo and
        // not into the map.
        Assert.Equal(12, data.extendInfo.Count);
        Assert.Equal(4, data.GetIntValue("shape_head"));
        Assert.Equal(12, data.GetIntValue("effect_guangxiao"));
        Assert.Equal(new Color(0, 1, 0, 1), data.GetColorValue("hairColor"));
        Assert.Equal("kept", data.GetStringValue("other"));
    }

    /// <summary>
    /// The last three numbers of a row are the expected head, hand and weapon; the test works out
    /// face, chest and feet itself. Apparel 50 takes over head, face and chest and leaves hand and
    /// feet at 0. Weapon 9 gives way to fashion weapon 33, and with neither set the weapon is
    /// 1000002.
    /// </summary>
    public static TheoryData<int, int, int, int, int, int, int, int> Parts => new()
    {
        // apparel, head, chest, weapon, fashion weapon -> head, face, chest, hand, feet, weapon
        { 0, 0, 0, 0, 0, 2, 2, 1000002 },
        { 50, 0, 0, 0, 0, 50, 0, 1000002 },
        { 0, 7, 8, 9, 0, 7, 2, 9 },
        { 0, 7, 8, 9, 33, 7, 2, 33 },
    };

    [Theory]
    [MemberData(nameof(Parts))]
    public void PartNumbersFollowTheirFallbacks(int apparel, int head, int chest, int weapon, int fashion, int eHead, int eHand, int eWeapon)
    {
        // Starts from the full set of keys, because a missing required key makes
        // GetCharacterPartsInfo throw.
        var keys = EntityWorld.PlayerKeys();
        keys["apparel_model"] = apparel;
        keys["head_model"] = head;
        keys["clothes_model"] = chest;
        keys["weapon_model"] = weapon;
        keys["fashion_weapon_model"] = fashion;
        var parts = EntityCreate.GetCharacterPartsInfo(new Aoi_syncplayer { shape = 1, int_extend_info = keys });
        Assert.Equal(eHead, parts.Head);
        // Without apparel the face is 2 in each row, also when the head is 7: it does not follow
        // the head.
        Assert.Equal(apparel != 0 ? apparel : eHead == 7 ? 2 : 2, parts.Face);
        Assert.Equal(apparel != 0 ? apparel : chest == 0 ? 2 : chest, parts.Chest);
        Assert.Equal(eHand, parts.Hand);
        Assert.Equal(apparel != 0 ? 0 : 2, parts.Feet);
        Assert.Equal(eWeapon, parts.Weapon);

        var paths = EntityCreate.AvatarPaths(1, parts, 0);
        Assert.Equal("RoleAnimations/Skeletons/1", paths.Skeleton);
        // A part id of 0 gives an empty path, which is how apparel leaves out the separate hand.
        // The wing id 0 passed above ends the same way.
        Assert.Equal(eHand == 0 ? "" : "RoleModels/Players/2/2_hand", paths.Hand);
        Assert.Equal($"RoleModels/Weapons/{eWeapon}/{eWeapon}", paths.Weapon);
        Assert.Equal("", paths.Wing);
    }

    [Fact]
    public void AMissingRequiredPartKeyNamesTheKeyAndTheRecord()
    {
        var keys = EntityWorld.PlayerKeys();
        keys.Remove("zuji_model");
        // The second argument is a label for the record and is passed only so that it appears in
        // the error text.
        var ex = Assert.Throws<KeyNotFoundException>(() => EntityCreate.GetCharacterPartsInfo(new Aoi_syncplayer { int_extend_info = keys }, "p9"));
        Assert.Contains("zuji_model", ex.Message, StringComparison.Ordinal);
        Assert.Contains("p9", ex.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Types 3 and 0 have no folder and give an empty path. A shape of 0 is still turned into a
    /// path when the type is known.
    /// </summary>
    [Theory]
    [InlineData(1, 5, "RoleModels/Monsters/5/5")]
    [InlineData(2, 5, "RoleModels/Bosses/5/5")]
    [InlineData(4, 5, "RoleModels/Npcs/5/5")]
    [InlineData(9, 0, "RoleModels/Other/0/0")]
    [InlineData(3, 5, "")]
    [InlineData(0, 5, "")]
    public void ModelPathsByResourceType(int resType, int shape, string path) =>
        Assert.Equal(path, EntityCreate.GetNpcPathByResType(resType, shape));

    /// <summary>
    /// The rows sit on the borders of the ranges: bosses run from 71000 to 72999, with monsters
    /// tested just below and NPCs just above.
    /// </summary>
    [Theory]
    [InlineData(70999, "RoleModels/Monsters/70999/70999")]
    [InlineData(71000, "RoleModels/Bosses/71000/71000")]
    [InlineData(72999, "RoleModels/Bosses/72999/72999")]
    [InlineData(73000, "RoleModels/Npcs/73000/73000")]
    public void ModelPathsByShape(int shape, string path) => Assert.Equal(path, EntityCreate.GetNpcPathByShape(shape));
}
