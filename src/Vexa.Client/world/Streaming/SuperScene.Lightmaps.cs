using Vexa.Engine.Rendering;

namespace Vexa.Client.World;

public sealed partial class SuperScene
{
    /// <summary>Maps every non-empty lightmap's texture name to its index (a later index wins).</summary>
    public void RebuildLightmap()
    {
        lightmapDic.Clear();
        var count = LightmapSettings.Count;
        for (var i = 0; i < count; i++)
        {
            if (LightmapSettings.Get(i)?.LightmapColor is { } texture)
            {
                lightmapDic[texture.Name] = i;
            }
        }
    }

    /// <summary>Empties the lightmaps of those names that no active chunk still uses; the list keeps its length.</summary>
    public void ClearLightmap(IEnumerable<string> chunkLightSet) => ClearLightmap(chunkLightSet, null);

    /// <summary>
    /// Empties the lightmaps of those names, except names another active chunk than <paramref name="owner"/>
    /// uses, so a shared lightmap does not go dark under a chunk that is still in.
    /// </summary>
    internal void ClearLightmap(IEnumerable<string> chunkLightSet, SceneChunk? owner)
    {
        ArgumentNullException.ThrowIfNull(chunkLightSet);
        var names = new HashSet<string>(chunkLightSet, StringComparer.Ordinal);
        foreach (var chunk in chunks)
        {
            if (!ReferenceEquals(chunk, owner) && chunk.IsActive)
            {
                names.ExceptWith(chunk.ChunkLightSet);
            }
        }

        var list = LightmapSettings.Lightmaps;
        for (var i = list.Length - 1; i >= 0; i--)
        {
            if (list[i]?.LightmapColor is { } texture && names.Contains(texture.Name))
            {
                list[i] = null;
            }
        }

        LightmapSettings.Lightmaps = list;
    }

    /// <summary>The index of a lightmap by texture name; −1 with an error when unknown.</summary>
    public int FindLightmapIndex(SceneWidget? widget, string lightmapTexName)
    {
        if (lightmapTexName is not null && lightmapDic.TryGetValue(lightmapTexName, out var index))
        {
            return index;
        }

        Vexa.Engine.Log.Error("Cant find lightmap index !" + lightmapTexName);
        return -1;
    }
}
