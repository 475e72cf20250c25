/*
 * Carries the synchronised part of the enter records: players, NPCs, pets and drops have a class
 * each, with buffs and the teaching pair as nested records. The classes hold data and check
 * nothing, so a value that was not sent stays at its default, which is zero for numbers and null
 * for strings. Lists and dictionaries start empty, but their public setters can replace them. The
 * sync property of an enter record may itself be null; the drop build then falls back on a new
 * Aoi_syncitem, so the defaults there must stay usable.
 */
using Vexa.Engine.Rendering;

namespace Vexa.Client.Entities.Aoi;

#pragma warning disable IDE1006 // Field names are the records' own.

/// <summary>The synchronised part of the local and other players.</summary>
public class Aoi_syncplayer
{
    public int shape { get; set; }

    public int sex { get; set; }

    public string? name { get; set; }

    public int profession { get; set; }

    public float speed { get; set; }

    public float dir { get; set; }

    public int camp { get; set; }

    /// <summary>
    /// Starts empty, so a record without buffs can be enumerated without a null check.
    /// </summary>
    public List<Aoi_buff> buffs { get; set; } = new();

    /// <summary>
    /// Only the maximum; the current hp travels in the enter record that holds this object.
    /// </summary>
    public double hpmax { get; set; }

    public string? clubid { get; set; }

    public string? teamid { get; set; }

    public string? extend { get; set; }

    public int mountmodel { get; set; }

    public int upmountmodel { get; set; }

    public Color hairColor { get; set; }

    public Color clothesColor { get; set; }

    /// <summary>
    /// Required and Optional in EntityCreate read maps of this type. A missing key stops the build
    /// in the first and reads as 0 in the second, and both treat a null map like one that lacks the
    /// key.
    /// </summary>
    public Dictionary<string, int> int_extend_info { get; set; } = new();

    public Dictionary<string, string> str_extend_info { get; set; } = new();

    public Dictionary<string, float> float_extend_info { get; set; } = new();

    public int photo { get; set; }

    public int grade { get; set; }

    public int score { get; set; }

    public int modeltype { get; set; }

    /// <summary>
    /// A new player has state 0 and both sides present, but the property is nullable, so test it
    /// before reaching for teacher or student.
    /// </summary>
    public Aoi_teach? clubteachstate { get; set; } = new();

    public int biaoChe { get; set; }

    public int dazuo { get; set; }
}

/// <summary>The synchronised part of NPCs, monsters, tombs and summoned skill objects.</summary>
public class Aoi_syncnpc
{
    public int npcno { get; set; }

    public int shape { get; set; }

    public string? name { get; set; }

    public float speed { get; set; }

    public float dir { get; set; }

    public int camp { get; set; }

    public List<Aoi_buff> buffs { get; set; } = new();

    public double hpmax { get; set; }

    public int isstatic { get; set; }

    public string? extend { get; set; }

    public int isClient { get; set; }

    public int photo { get; set; }

    public int grade { get; set; }

    public int score { get; set; }

    public int bossno { get; set; }

    public string? clubid { get; set; }

    public string? clubName { get; set; }

    public int biaoChe { get; set; }

    public string? ownerid { get; set; }

    public string? title { get; set; }

    public Dictionary<string, int> int_extend_info { get; set; } = new();

    public Dictionary<string, string> str_extend_info { get; set; } = new();

    public Dictionary<string, float> float_extend_info { get; set; } = new();
}

/// <summary>The synchronised part of pets.</summary>
public class Aoi_syncpet
{
    public int petno { get; set; }

    public string? ownerid { get; set; }

    public int shape { get; set; }

    public int sex { get; set; }

    public string? name { get; set; }

    public float speed { get; set; }

    public float dir { get; set; }

    public int camp { get; set; }

    public List<Aoi_buff> buffs { get; set; } = new();

    public double hpmax { get; set; }

    public string? extend { get; set; }

    public int photo { get; set; }

    public int grade { get; set; }

    public int score { get; set; }
}

/// <summary>The synchronised part of drops.</summary>
public class Aoi_syncitem
{
    public int itemno { get; set; }

    /// <summary>
    /// BuildItem turns null into an empty string before it reaches the entity.
    /// </summary>
    public string? ownerid { get; set; }

    public float dir { get; set; }

    public int camp { get; set; }

    public string? extend { get; set; }

    public int amount { get; set; }

    /// <summary>
    /// Names both the folder and the file of the drop's model: shape 12 loads
    /// RoleModels/Other/12/12.
    /// </summary>
    public int shape { get; set; }

    /// <summary>
    /// When dropx or dropz is non-zero, the drop starts at this point and ends at the enter
    /// record's x and z. Both at 0 mean that there is no separate start.
    /// </summary>
    public float dropx { get; set; }

    public float dropz { get; set; }
}

/// <summary>One active buff.</summary>
public class Aoi_buff
{
    public int buffid { get; set; }

    public float end_frameno { get; set; }

    public float now_frameno { get; set; }
}

/// <summary>The guild teaching state.</summary>
public class Aoi_teach
{
    public int state { get; set; }

    public Aoi_teach_pos? teacher { get; set; } = new();

    public Aoi_teach_pos? student { get; set; } = new();
}

/// <summary>One side of a teaching pair.</summary>
public class Aoi_teach_pos
{
    public float x { get; set; }

    public float y { get; set; }

    public float z { get; set; }

    public float dir { get; set; }

    public string? id { get; set; }
}
