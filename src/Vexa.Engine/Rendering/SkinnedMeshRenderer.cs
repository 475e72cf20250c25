using System.Numerics;

namespace Vexa.Engine.Rendering;

/// <summary>
/// Draws a mesh deformed by bones. After LateUpdate it takes its world bounds (which the cameras cull it by) and
/// each bone's skin matrix (bind pose × bone to world); the backend skins on the GPU, or through
/// <see cref="BakeMesh"/> beyond <see cref="MaxGpuBones"/>. A renderer no camera saw in the last frame skips the
/// matrices unless <see cref="updateWhenOffscreen"/> is set: they are taken when first read.
/// </summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    /// <summary>The most bones a GPU draw takes; larger skins are baked on the CPU.</summary>
    public const int MaxGpuBones = 128;

    private Matrix4x4[] _skin = Array.Empty<Matrix4x4>();
    private Bounds _worldBounds;
    private bool _skinChanged;

    // Switched on since the last skinning: the pose is taken at the first read or the next skinning pass, so a
    // renderer switched on and off again in between (a pooled part during a model build) costs nothing.
    private bool _stale;

    // Where the skinning pass lists this renderer (-1 while not listed): a crowd's parts switch on and off often.
    internal int SkinningSlot = -1;

    public Mesh? sharedMesh { get; set; }

    /// <summary>The bones in the order of the mesh's bind poses; a missing one keeps its bind pose.</summary>
    public Transform?[] bones { get; set; } = Array.Empty<Transform?>();

    /// <summary>The bone the bounds follow; the renderer's own transform when unset.</summary>
    public Transform? rootBone { get; set; }

    /// <summary>Bounds relative to the root bone.</summary>
    public Bounds localBounds { get; set; } = new(Vector3.Zero, Vector3.One * 2f);

    /// <summary>Keep skinning while no camera sees the renderer.</summary>
    public bool updateWhenOffscreen { get; set; }

    /// <summary>Skin matrices of the last skinning step (world space), one per bind pose.</summary>
    public ReadOnlySpan<Matrix4x4> SkinMatrices
    {
        get
        {
            if (_stale)
            {
                UpdateSkin();
            }

            return _skin;
        }
    }

    /// <summary>World bounds of the last skinning step.</summary>
    public Bounds bounds => WorldBounds;

    public override Bounds WorldBounds
    {
        get
        {
            if (_stale && sharedMesh is { } mesh && mesh.IsAlive())
            {
                // The bounds follow the root bone alone: no need to take every bone's matrix for them.
                TakeBounds();
            }

            return _worldBounds;
        }
    }

    /// <summary>The skin matrices changed since the backend last looked (it clears the flag).</summary>
    [NotSerialized]
    public bool SkinChanged
    {
        get
        {
            if (_stale)
            {
                UpdateSkin();
            }

            return _skinChanged;
        }

        set => _skinChanged = value;
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        SkinningSystem.Current.Add(this);
        _stale = true;
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        SkinningSystem.Current.Remove(this);
    }

    /// <summary>The skinning pass: the matrices when a camera saw the renderer (or it updates off screen), the cull box always.</summary>
    internal void Skin()
    {
        if (updateWhenOffscreen || IsSeenByCamera)
        {
            UpdateSkin();
        }
        else
        {
            // Taken at the first read (a camera that sees it again, a bake), as for one just switched on.
            _stale = true;
        }

        if (Registry is { } registry)
        {
            registry.SetCullBox(this, WorldBounds);
        }
    }

    /// <summary>Takes the bones' current matrices; run by the engine after LateUpdate.</summary>
    public void UpdateSkin()
    {
        _stale = false;
        var mesh = sharedMesh;
        if (mesh is null || !mesh.IsAlive())
        {
            return;
        }

        var binds = mesh.BindPoses;
        if (_skin.Length != binds.Length)
        {
            _skin = new Matrix4x4[binds.Length];
        }

        var b = bones;
        var skin = _skin.AsSpan();
        var bindSpan = binds.AsSpan(0, skin.Length);
        for (var i = 0; i < skin.Length; i++)
        {
            if (i + 2 < b.Length)
            {
                CacheHint.Lines(b[i + 2], 4);
            }

            var bone = i < b.Length ? b[i] : null;
            skin[i] = bone is not null && bone.IsAlive()
                ? bindSpan[i] * bone.LocalToWorldRef
                : Transform.LocalToWorld;
        }

        TakeBounds();
        _skinChanged = true;
    }

    private void TakeBounds()
    {
        var root = rootBone is { } r && r.IsAlive() ? r : Transform;
        _worldBounds = localBounds.Transformed(root.LocalToWorld);
    }

    /// <summary>
    /// Writes the skinned mesh into <paramref name="target"/>, in this renderer's local space, on the CPU.
    /// Vertices without weights follow the renderer.
    /// </summary>
    public void BakeMesh(Mesh target)
    {
        ArgumentNullException.ThrowIfNull(target);
        var mesh = sharedMesh;
        if (mesh is null)
        {
            return;
        }

        UpdateSkin();
        var toLocal = Transform.WorldToLocal;
        var src = mesh.Vertices;
        var normals = mesh.Normals;
        var weights = mesh.BoneWeights;
        var outV = target.Vertices.Length == src.Length && !ReferenceEquals(target, mesh) ? target.Vertices : new Vector3[src.Length];
        var outN = normals.Length == src.Length ? new Vector3[src.Length] : Array.Empty<Vector3>();
        var skin = _skin;
        var own = Transform.LocalToWorld;
        for (var i = 0; i < src.Length; i++)
        {
            Matrix4x4 m;
            if (i < weights.Length && skin.Length > 0)
            {
                var w = weights[i];
                m = (Get(skin, w.Bone0, own) * w.Weight0) + (Get(skin, w.Bone1, own) * w.Weight1)
                    + (Get(skin, w.Bone2, own) * w.Weight2) + (Get(skin, w.Bone3, own) * w.Weight3);
                var total = w.Weight0 + w.Weight1 + w.Weight2 + w.Weight3;
                if (total <= 0f)
                {
                    m = own;
                }
                else if (MathF.Abs(total - 1f) > 1e-6f)
                {
                    m *= 1f / total;
                }
            }
            else
            {
                m = own;
            }

            var full = m * toLocal;
            outV[i] = Vector3.Transform(src[i], full);
            if (outN.Length > 0)
            {
                var n = Vector3.TransformNormal(normals[i], full);
                outN[i] = n.LengthSquared() > 0 ? Vector3.Normalize(n) : normals[i];
            }
        }

        target.Vertices = outV;
        target.Normals = outN;
        if (!ReferenceEquals(target, mesh))
        {
            target.Uv = mesh.Uv;
            target.Colors = mesh.Colors;
            if (target.SubMeshCount != mesh.SubMeshCount || target.GetTriangles(0).Length != mesh.GetTriangles(0).Length)
            {
                target.SubMeshCount = mesh.SubMeshCount;
                for (var s = 0; s < mesh.SubMeshCount; s++)
                {
                    target.SetTriangles(mesh.GetTriangles(s), s);
                }
            }
        }

        target.MarkModified();
    }

    private static Matrix4x4 Get(Matrix4x4[] skin, int index, Matrix4x4 fallback) =>
        (uint)index < (uint)skin.Length ? skin[index] : fallback;
}

/// <summary>Updates the skin matrices of enabled skinned renderers after LateUpdate.</summary>
internal sealed class SkinningSystem : IFrameHandler
{
    private readonly List<SkinnedMeshRenderer> _renderers = new();

    private SkinningSystem(EngineHost host) => host.AddPhaseHandler(FramePhase.Skinning, this);

    public static SkinningSystem Current => EngineHost.Current.GetService(static h => new SkinningSystem(h));

    internal int Count => _renderers.Count;

    public void Add(SkinnedMeshRenderer r)
    {
        if (IndexOf(r) < 0)
        {
            r.SkinningSlot = _renderers.Count;
            _renderers.Add(r);
        }
    }

    // The last renderer takes the slot of the one leaving: each renderer's skinning stands alone, so the order
    // of the pass does not matter.
    public void Remove(SkinnedMeshRenderer r)
    {
        var i = IndexOf(r);
        if (i < 0)
        {
            return;
        }

        var last = _renderers.Count - 1;
        if (i != last)
        {
            var moved = _renderers[last];
            _renderers[i] = moved;
            moved.SkinningSlot = i;
        }

        _renderers.RemoveAt(last);
        r.SkinningSlot = -1;
    }

    // The slot is checked against the list, so a slot left from an earlier host is not trusted.
    private int IndexOf(SkinnedMeshRenderer r)
    {
        var i = r.SkinningSlot;
        return (uint)i < (uint)_renderers.Count && ReferenceEquals(_renderers[i], r) ? i : -1;
    }

    public void RunPhase(FramePhase phase)
    {
        for (var i = 0; i < _renderers.Count; i++)
        {
            if (i + 2 < _renderers.Count)
            {
                CacheHint.Lines(_renderers[i + 2], 3);
            }

            _renderers[i].Skin();
        }
    }
}
