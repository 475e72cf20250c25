/*
 * Hands out GPU handles for textures, render targets and meshes, creating them when first asked
 * for. The getters compare the stored version with the asset's and replace or update a stale copy,
 * so callers should ask again for each draw and not keep a handle. The backend calls Sweep and
 * then ApplyQuality at the start of a rendered frame, before anything is drawn. Every GPU call
 * here needs the open window, so Dispose has to run before it closes.
 */
using System.Numerics;
using Vexa.Engine.Rendering;
using Rl = Raylib_cs.Raylib;
using RlMesh = Raylib_cs.Mesh;
using RlRenderTexture = Raylib_cs.RenderTexture2D;
using RlTexture = Raylib_cs.Texture2D;

namespace Vexa.Engine.Raylib;

/// <summary>
/// GPU copies of engine assets, keyed by instance id: uploaded on first use, re-uploaded when the asset's
/// version changes and freed once the asset is destroyed.
/// </summary>
internal sealed unsafe class RaylibResources : IDisposable
{
    /// <summary>
    /// Each entry keeps the asset itself, which lets Sweep ask whether it was destroyed.
    /// </summary>
    private readonly Dictionary<int, (Texture2D Asset, RlTexture Gpu, int Version)> _textures = new();
    private readonly Dictionary<int, (RenderTexture Asset, RlRenderTexture Gpu, int Version)> _targets = new();
    private readonly Dictionary<int, (Mesh Asset, RlMesh[] Gpu, int Version)> _meshes = new();
    /// <summary>
    /// Scratch list for Sweep: ids are noted while a cache is walked and removed afterwards. It is
    /// reused to avoid an allocation per frame.
    /// </summary>
    private readonly List<int> _gone = new();
    private readonly Dictionary<RenderTexture, RlRenderTexture> _aliases = new();
    private RlTexture _white;
    private int _qualityVersion = -1;

    /// <summary>A 1 × 1 white texture for untextured draws.</summary>
    public RlTexture White
    {
        get
        {
            // Id 0 means not created yet. The CPU image is needed only for the upload and is freed
            // at once.
            if (_white.Id == 0)
            {
                var image = Rl.GenImageColor(1, 1, Raylib_cs.Color.White);
                _white = Rl.LoadTextureFromImage(image);
                Rl.UnloadImage(image);
            }

            return _white;
        }
    }

    /// <summary>The GPU texture for any engine texture; render targets are stored upside down.</summary>
    public (RlTexture Texture, bool FlipY) GetTexture(Texture? texture)
    {
        // Null, destroyed and other kinds of texture fall through to White, so callers need no
        // null check. The flag tells them which way up to read v.
        switch (texture)
        {
            case Texture2D t2 when t2.IsAlive():
                return (Upload(t2), false);
            case RenderTexture rt when rt.IsAlive():
                return (GetTarget(rt).Texture, true);
            default:
                return (White, false);
        }
    }

    /// <summary>
    /// Looks for an alias first, then for a cached copy of the same version. Otherwise it creates a
    /// new target, and what was drawn into the old one is lost.
    /// </summary>
    public RlRenderTexture GetTarget(RenderTexture target)
    {
        if (_aliases.Count > 0 && _aliases.TryGetValue(target, out var alias))
        {
            return alias;
        }

        if (_targets.TryGetValue(target.InstanceId, out var entry) && entry.Version == target.Version)
        {
            return entry.Gpu;
        }

        // A failed lookup leaves entry at its default with id 0, so only an outdated copy is
        // unloaded.
        if (entry.Gpu.Id != 0)
        {
            Rl.UnloadRenderTexture(entry.Gpu);
        }

        var gpu = Rl.LoadRenderTexture(target.Width, target.Height);

        // Effects sample past the edges (offsets, blurs) and scale targets up and down.
        Rl.SetTextureWrap(gpu.Texture, Raylib_cs.TextureWrap.Clamp);
        Rl.SetTextureFilter(gpu.Texture, Raylib_cs.TextureFilter.Bilinear);
        _targets[target.InstanceId] = (target, gpu, target.Version);
        return gpu;
    }

    /// <summary>Until <see cref="ClearAliases"/>, <paramref name="target"/> draws into and reads from <paramref name="gpu"/>.</summary>
    public void Alias(RenderTexture target, RlRenderTexture gpu) => _aliases[target] = gpu;

    public void ClearAliases() => _aliases.Clear();

    /// <summary>
    /// Returns one GPU mesh per sub-mesh, in sub-mesh order. The array is the cached one, not a
    /// copy, so callers must not change it.
    /// </summary>
    public RlMesh[] GetMesh(Mesh mesh)
    {
        var cached = _meshes.TryGetValue(mesh.InstanceId, out var entry);
        // On a first request entry is all defaults, with version 0 and a null array, which is why
        // cached is passed separately.
        var upload = RaylibBackend.ChooseMeshUpload(mesh, cached, entry.Version, LayoutOf(entry.Gpu));
        if (upload == MeshUpload.Cached)
        {
            return entry.Gpu;
        }

        if (upload == MeshUpload.InPlace)
        {
            for (var i = 0; i < entry.Gpu.Length; i++)
            {
                // Passing the array element by ref makes changes land in the cached struct and not
                // in a copy.
                RaylibBackend.UpdateInPlace(ref entry.Gpu[i], mesh, mesh.GetTriangles(i));
            }

            // Records the new version; without it the next call would see the mesh as changed
            // again.
            _meshes[mesh.InstanceId] = (mesh, entry.Gpu, mesh.Version);
            return entry.Gpu;
        }

        if (entry.Gpu is not null)
        {
            UnloadMeshes(entry.Gpu);
        }

        // A mesh that changes after its first upload is a dynamic one: its buffers are made for rewriting.
        var gpu = new RlMesh[mesh.SubMeshCount];
        for (var i = 0; i < gpu.Length; i++)
        {
            gpu[i] = BuildMesh(mesh, mesh.GetTriangles(i), dynamic: cached);
        }

        _meshes[mesh.InstanceId] = (mesh, gpu, mesh.Version);
        return gpu;
    }

    /// <summary>
    /// Scratch buffer behind the span LayoutOf returns. The next call overwrites it, so the span
    /// must be used at once.
    /// </summary>
    private UploadedSubMesh[] _layout = new UploadedSubMesh[4];

    private ReadOnlySpan<UploadedSubMesh> LayoutOf(RlMesh[]? gpu)
    {
        if (gpu is null)
        {
            return default;
        }

        // Old contents need no copying, since the loop below refills every slot in use.
        if (_layout.Length < gpu.Length)
        {
            _layout = new UploadedSubMesh[gpu.Length];
        }

        for (var i = 0; i < gpu.Length; i++)
        {
            _layout[i] = RaylibBackend.LayoutOf(gpu[i]);
        }

        return _layout.AsSpan(0, gpu.Length);
    }

    /// <summary>Frees GPU copies of destroyed assets.</summary>
    public void Sweep()
    {
        // Each cache gets the same two steps: free the GPU copy and note the id, then drop the
        // noted entries.
        _gone.Clear();
        foreach (var (id, e) in _textures)
        {
            if (e.Asset.IsDestroyed)
            {
                Rl.UnloadTexture(e.Gpu);
                _gone.Add(id);
            }
        }

        foreach (var id in _gone)
        {
            _textures.Remove(id);
        }

        // Cleared between caches so that ids noted for one are not also removed from the next.
        _gone.Clear();
        foreach (var (id, e) in _targets)
        {
            if (e.Asset.IsDestroyed)
            {
                Rl.UnloadRenderTexture(e.Gpu);
                _gone.Add(id);
            }
        }

        foreach (var id in _gone)
        {
            _targets.Remove(id);
        }

        _gone.Clear();
        foreach (var (id, e) in _meshes)
        {
            if (e.Asset.IsDestroyed)
            {
                UnloadMeshes(e.Gpu);
                _gone.Add(id);
            }
        }

        foreach (var id in _gone)
        {
            _meshes.Remove(id);
        }
    }

    /// <summary>
    /// Returns the cached texture while its version matches; otherwise frees the old copy and
    /// uploads the pixels again.
    /// </summary>
    private RlTexture Upload(Texture2D texture)
    {
        if (_textures.TryGetValue(texture.InstanceId, out var entry) && entry.Version == texture.Version)
        {
            return entry.Gpu;
        }

        if (entry.Gpu.Id != 0)
        {
            Rl.UnloadTexture(entry.Gpu);
        }

        RlTexture gpu;
        // Pins the managed array while Raylib reads it. The image only borrows that memory, so it
        // must not be passed to UnloadImage.
        fixed (byte* pixels = texture.Pixels)
        {
            var image = new Raylib_cs.Image
            {
                Data = pixels,
                Width = texture.Width,
                Height = texture.Height,
                Mipmaps = 1,
                Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8,
            };
            gpu = Rl.LoadTextureFromImage(image);
        }

        // Runs before the entry is stored because it can add mipmaps, and the cached struct must
        // carry the new count.
        ApplyFilter(ref gpu, texture.FilterMode);
        Rl.SetTextureWrap(gpu, texture.WrapMode == TextureWrapMode.Repeat ? Raylib_cs.TextureWrap.Repeat : Raylib_cs.TextureWrap.Clamp);
        _textures[texture.InstanceId] = (texture, gpu, texture.Version);
        return gpu;
    }

    /// <summary>Point textures stay point-sampled; the rest follow the quality level's filter.</summary>
    private static void ApplyFilter(ref RlTexture gpu, FilterMode mode)
    {
        if (mode == FilterMode.Point)
        {
            Rl.SetTextureFilter(gpu, Raylib_cs.TextureFilter.Point);
            return;
        }

        var filter = QualitySettings.TextureFilter;
        // Trilinear filtering needs mipmaps. They are generated only while the texture has a
        // single level, so switching quality back and forth does not repeat the work.
        if (filter != QualityTextureFilter.Bilinear && gpu.Mipmaps <= 1)
        {
            Rl.GenTextureMipmaps(ref gpu);
        }

        Rl.SetTextureFilter(gpu, filter == QualityTextureFilter.Bilinear ? Raylib_cs.TextureFilter.Bilinear : Raylib_cs.TextureFilter.Trilinear);
    }

    /// <summary>Re-applies the filters of loaded textures after a quality change.</summary>
    internal void ApplyQuality()
    {
        if (_qualityVersion == QualitySettings.Version)
        {
            return;
        }

        _qualityVersion = QualitySettings.Version;
        // Iterates over a copy of the keys because the loop writes entries back into the
        // dictionary.
        foreach (var id in _textures.Keys.ToList())
        {
            var e = _textures[id];
            var gpu = e.Gpu;
            ApplyFilter(ref gpu, e.Asset.FilterMode);
            // The tuple was copied out, so a changed mipmap count is kept only by storing it
            // again.
            _textures[id] = (e.Asset, gpu, e.Version);
        }
    }

    /// <summary>Copies one sub-mesh with its bone indices and weights; lighting is the scene shader's.</summary>
    private static RlMesh BuildMesh(Mesh mesh, int[] triangles, bool dynamic)
    {
        var count = mesh.VertexCount;
        // Indices are 16-bit, so 65,535 vertices is the limit. Refused or empty sub-meshes come
        // back as a default struct with no vertices, which UnloadMeshes recognises and skips.
        if (count == 0 || count > ushort.MaxValue || triangles.Length == 0)
        {
            if (count > ushort.MaxValue)
            {
                Log.Warning($"Mesh '{mesh.Name}' has {count} vertices; the window draws at most {ushort.MaxValue} per mesh");
            }

            return default;
        }

        // Each sub-mesh carries the whole vertex set and only its own indices: 36 indices make 12
        // triangles.
        var gpu = new RlMesh(count, triangles.Length / 3);
        gpu.AllocVertices();
        gpu.AllocTexCoords();
        gpu.AllocTexCoords2();
        gpu.AllocNormals();
        gpu.AllocColors();
        gpu.AllocIndices();
        RaylibBackend.FillVertices(ref gpu, mesh);
        var weights = mesh.BoneWeights;
        // Skinning data is added only when each vertex has weights and the bind poses number from
        // 1 to MaxBones. Otherwise the bone arrays stay unset.
        if (weights.Length == count && mesh.BindPoses.Length is > 0 and <= RaylibShaders.MaxBones)
        {
            // Freed by Raylib with the mesh, so allocated through it.
            gpu.BoneIds = (byte*)Rl.MemAlloc((uint)(count * 4));
            // Four influences per vertex: 100 vertices take 400 bytes of ids and 1,600 bytes of
            // weights. Influence k of vertex i sits at i * 4 + k.
            gpu.BoneWeights = (float*)Rl.MemAlloc((uint)(count * 4 * sizeof(float)));
            for (var i = 0; i < count; i++)
            {
                var w = weights[i];
                gpu.BoneIds[(i * 4) + 0] = (byte)w.Bone0;
                gpu.BoneIds[(i * 4) + 1] = (byte)w.Bone1;
                gpu.BoneIds[(i * 4) + 2] = (byte)w.Bone2;
                gpu.BoneIds[(i * 4) + 3] = (byte)w.Bone3;
                gpu.BoneWeights[(i * 4) + 0] = w.Weight0;
                gpu.BoneWeights[(i * 4) + 1] = w.Weight1;
                gpu.BoneWeights[(i * 4) + 2] = w.Weight2;
                gpu.BoneWeights[(i * 4) + 3] = w.Weight3;
            }
        }

        RaylibBackend.FillIndices(ref gpu, triangles);
        // Comes last because it sends the arrays to the GPU as they are now.
        Rl.UploadMesh(ref gpu, dynamic);
        return gpu;
    }

    private static void UnloadMeshes(RlMesh[] meshes)
    {
        foreach (var m in meshes)
        {
            // No vertices marks the default struct from BuildMesh, which owns no buffers.
            if (m.VertexCount > 0)
            {
                Rl.UnloadMesh(m);
            }
        }
    }

    /// <summary>
    /// Frees what the three caches and White hold, whether or not the assets are still alive.
    /// </summary>
    public void Dispose()
    {
        foreach (var e in _textures.Values)
        {
            Rl.UnloadTexture(e.Gpu);
        }

        foreach (var e in _targets.Values)
        {
            Rl.UnloadRenderTexture(e.Gpu);
        }

        foreach (var e in _meshes.Values)
        {
            UnloadMeshes(e.Gpu);
        }

        // White is created on demand, so there may be nothing to free.
        if (_white.Id != 0)
        {
            Rl.UnloadTexture(_white);
        }

        _textures.Clear();
        _targets.Clear();
        _meshes.Clear();
    }
}
