/*
 * Holds the two model pools, built up front by OnInit and again on first read whenever a field is
 * null. Recycle destroys the pools but leaves the same objects in the fields, while Destroy also
 * empties the fields.
 */
using Vexa.Client.Data;
using Vexa.Engine;

namespace Vexa.Client.Models;

/// <summary>The model pools: "CharacterNormal" for single-asset templates and the bucket, "CharacterPlayer" for avatars.</summary>
public class CharacterCache : CacheControl
{
    private CachePoolAsync? normalPool;
    private CachePoolAsync? playerPool;

    /// <summary>
    /// The same arguments stand in OnInit; change both, or a pool rebuilt on read differs from the
    /// first.
    /// </summary>
    public CachePoolAsync NormalPool => normalPool ??= new CachePoolAsync("CharacterNormal", null, 50, true);

    public CachePoolAsync PlayerPool => playerPool ??= new CachePoolAsync("CharacterPlayer", null, 100, true);

    public override void OnInit()
    {
        base.OnInit();
        normalPool = new CachePoolAsync("CharacterNormal", null, 50, true);
        playerPool = new CachePoolAsync("CharacterPlayer", null, 100, true);
    }

    public override void Recycle()
    {
        normalPool?.Destroy(true);
        playerPool?.Destroy(true);
        Log.Warning("!!!! Character Cache Clear !!!");
    }

    public override void Destroy()
    {
        base.Destroy();
        normalPool?.Destroy(true);
        playerPool?.Destroy(true);
        // With the field null, the next read of NormalPool builds a new pool.
        normalPool = null;
        playerPool = null;
    }
}
