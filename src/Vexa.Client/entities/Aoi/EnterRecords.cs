namespace Vexa.Client.Entities.Aoi;

// The enter records the scripts build from the server's enter messages; plain data, every field public.
#pragma warning disable IDE1006 // Field names are the records' own.

/// <summary>The local player entering the map.</summary>
public class S2c_aoi_addself
{
    public int map_no { get; set; }

    public int map_id { get; set; }

    public string? id { get; set; }

    public float x { get; set; }

    public float z { get; set; }

    public double hp { get; set; }

    public float curTime { get; set; }

    public int fps_threshold { get; set; }

    public int fps_lastTime { get; set; }

    public int fps_interval { get; set; }

    public Aoi_syncplayer? sync { get; set; }
}

/// <summary>Another player entering the area of interest.</summary>
public class S2c_aoi_addplayer
{
    public string? id { get; set; }

    public float x { get; set; }

    public float z { get; set; }

    public float move_dir { get; set; }

    public double hp { get; set; }

    public float curTime { get; set; }

    public Aoi_syncplayer? sync { get; set; }
}

/// <summary>An NPC, monster, tomb or summoned skill object.</summary>
public class S2c_aoi_addnpc
{
    public string? id { get; set; }

    public float x { get; set; }

    public float z { get; set; }

    public float move_dir { get; set; }

    public double hp { get; set; }

    public float curTime { get; set; }

    public double shieldHp { get; set; }

    public double shieldHpMax { get; set; }

    public Aoi_syncnpc? sync { get; set; }
}

/// <summary>A pet.</summary>
public class S2c_aoi_addpet
{
    public string? id { get; set; }

    public float x { get; set; }

    public float z { get; set; }

    public float move_dir { get; set; }

    public double hp { get; set; }

    public int follow { get; set; }

    public float curTime { get; set; }

    public Aoi_syncpet? sync { get; set; }
}

/// <summary>A drop on the ground.</summary>
public class S2c_aoi_additem
{
    public string? id { get; set; }

    public string? name { get; set; }

    public float x { get; set; }

    public float z { get; set; }

    public string? effectName { get; set; }

    public float curTime { get; set; }

    public int itemType { get; set; }

    public int Index { get; set; }

    public string? path { get; set; }

    public Aoi_syncitem? sync { get; set; }
}
