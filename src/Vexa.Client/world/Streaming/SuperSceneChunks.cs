namespace Vexa.Client.World;

/// <summary>Indexed access to a map's chunks for the scripts, which cannot walk host lists.</summary>
public static class SuperSceneChunks
{
    public static int Count(SuperScene? map) => map is null ? 0 : map.Chunks.Count;

    /// <summary>The chunk at a 0-based index, or none out of range.</summary>
    public static SceneChunk? Get(SuperScene? map, int index) =>
        map is not null && index >= 0 && index < map.Chunks.Count ? map.Chunks[index] : null;

    /// <summary>How many chunks of the map have their scene in.</summary>
    public static int ActiveCount(SuperScene? map)
    {
        var n = 0;
        if (map is not null)
        {
            foreach (var chunk in map.Chunks)
            {
                if (chunk.IsActive)
                {
                    n++;
                }
            }
        }

        return n;
    }
}
