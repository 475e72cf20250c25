using System.Globalization;
using Vexa.Client.Core;
using Vexa.Client.Entities.Aoi;
using Vexa.Engine;
using Vexa.Engine.Rendering;

namespace Vexa.Client.Entities;

#pragma warning disable IDE1006 // Member names are the ones the scripts use.

/// <summary>
/// The data of one scene entity: typed values both sides use, and the open <see cref="extendInfo"/> map
/// through which the scripts hand over everything else. Filled by the scripts during a spawn.
/// </summary>
public class EntityData
{
    private const string Module = "ENTITYCREATE";

    public int skeletonNo { get; set; }

    public int shape { get; set; }

    public string? name { get; set; }

    public float speed { get; set; }

    public float dir { get; set; }

    public int camp { get; set; }

    public double hpmax { get; set; }

    public string? extend { get; set; }

    public double hp { get; set; }

    public int hpstamp { get; set; }

    public bool isRide { get; set; }

    public int pkMode { get; set; }

    public string? clubid { get; set; }

    public string? Teamid { get; set; }

    public bool daZuo { get; set; }

    public int vip { get; set; }

    public Dictionary<string, object?> extendInfo { get; set; } = new(StringComparer.Ordinal);

    public int photo { get; set; }

    public int score { get; set; }

    public int grade { get; set; }

    public double shieldHp { get; set; }

    public double shieldHpMax { get; set; }

    public Aoi_teach? clubteachstate { get; set; }

    public void SetKeyValue(string key, object? value) => extendInfo[key] = value;

    public object? GetValueByKey(string key) => extendInfo.TryGetValue(key, out var v) ? v : null;

    /// <summary>The value as a whole number, halves to even; 0 when absent, null or not convertible (with a warning).</summary>
    public int GetIntValue(string key) => Read(key, 0, static v => v switch
    {
        bool b => b ? 1 : 0,
        string s => Convert.ToInt32(double.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture), CultureInfo.InvariantCulture),
        _ => Convert.ToInt32(v, CultureInfo.InvariantCulture),
    });

    public float GetFloatValue(string key) => Read(key, 0f, static v => v switch
    {
        bool b => b ? 1f : 0f,
        string s => float.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture),
        _ => Convert.ToSingle(v, CultureInfo.InvariantCulture),
    });

    public bool GetBoolValue(string key) => Read(key, false, static v => v switch
    {
        string s when bool.TryParse(s, out var b) => b,
        string s => double.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture) != 0,
        _ => Convert.ToBoolean(v, CultureInfo.InvariantCulture),
    });

    public string GetStringValue(string key) => Read(key, string.Empty, static v => Convert.ToString(v, CultureInfo.InvariantCulture) ?? string.Empty);

    /// <summary>A colour stored under the key, or null.</summary>
    public Color? GetColorValue(string key) => GetValueByKey(key) is Color c ? c : null;

    public void InitEntityData(S2c_aoi_addself record) => Util.CallMethod(Module, "InitSelfData", this, record);

    public void InitEntityData(S2c_aoi_addplayer record) => Util.CallMethod(Module, "InitPlayerData", this, record);

    public void InitEntityData(S2c_aoi_addnpc record) => Util.CallMethod(Module, "InitNpcData", this, record);

    public void InitEntityData(S2c_aoi_addpet record) => Util.CallMethod(Module, "InitPetData", this, record);

    public void InitEntityData(S2c_aoi_additem record) => Util.CallMethod(Module, "InitItemData", this, record);

    public void InitClientData(int npcNo) => Util.CallMethod(Module, "InitClientNpcData", this, npcNo);

    public void SaveShapeInfo(int skeleton, int head, int face, int chest, int hand, int feet, int weapon, Color clothesColor, Color hairColor, int wing, int zuji, int guangxiao)
    {
        skeletonNo = skeleton;
        SetKeyValue("shape_head", head);
        SetKeyValue("shape_face", face);
        SetKeyValue("shape_chest", chest);
        SetKeyValue("shape_hand", hand);
        SetKeyValue("shape_feet", feet);
        SetKeyValue("shape_weapon", weapon);
        SetKeyValue("shape_wing", wing);
        SetKeyValue("clothesColor", clothesColor);
        SetKeyValue("hairColor", hairColor);
        SetKeyValue("effect_zuji", zuji);
        SetKeyValue("effect_guangxiao", guangxiao);
    }

    /// <summary>Back to an empty record for reuse; the texts read empty, the map object stays.</summary>
    public void Clear()
    {
        skeletonNo = 0;
        shape = 0;
        name = string.Empty;
        speed = 0;
        dir = 0;
        camp = 0;
        hpmax = 0;
        extend = string.Empty;
        hp = 0;
        hpstamp = 0;
        isRide = false;
        pkMode = 0;
        clubid = string.Empty;
        Teamid = string.Empty;
        daZuo = false;
        vip = 0;
        photo = 0;
        score = 0;
        grade = 0;
        shieldHp = 0;
        shieldHpMax = 0;
        clubteachstate = null;
        extendInfo.Clear();
    }

    // A value the scripts stored in a form that does not convert reads as the default, with a warning naming
    // the key, so one bad entry cannot stop a spawn half way.
    private T Read<T>(string key, T fallback, Func<object, T> convert)
    {
        if (!extendInfo.TryGetValue(key, out var value) || value is null)
        {
            return fallback;
        }

        try
        {
            return convert(value);
        }
        catch (Exception ex) when (ex is FormatException or InvalidCastException or OverflowException)
        {
            Log.Warning($"EntityData: the value of \"{key}\" ({value}) does not read as {typeof(T).Name}; {fallback} is used");
            return fallback;
        }
    }
}
