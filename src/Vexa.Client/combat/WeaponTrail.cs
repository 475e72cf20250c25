using System.Collections;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Vexa.Client.Utilities;
using Vexa.Engine;
using Vexa.Engine.Rendering;
using Color = Vexa.Engine.Rendering.Color;

namespace Vexa.Client.Combat;

#pragma warning disable IDE1006 // Member names are the ones the scripts and the resources use.

/// <summary>One sample of the blade: the world positions of its two markers.</summary>
public sealed class TrailElement
{
    public Vector3 PointStart;
    public Vector3 PointEnd;

    public Vector3 Pos => (PointStart + PointEnd) / 2f;
}

/// <summary>The samples every trail recycles; taking from an empty pool gives nothing, and the caller makes a new one.</summary>
public static class TrailElementPool
{
    private static readonly Stack<TrailElement> Free = new();

    public static bool TryTake(out TrailElement element)
    {
        if (Free.TryPop(out element!))
        {
            element.PointStart = Vector3.Zero;
            element.PointEnd = Vector3.Zero;
            return true;
        }

        return false;
    }

    public static void Return(TrailElement element) => Free.Push(element);

    public static int Count => Free.Count;
}

/// <summary>A point of the trail's spline with the blade's direction there.</summary>
public sealed class TrailControlPoint
{
    public Vector3 Position;
    public Vector3 Normal;
    public int ControlPointIndex = -1;
    public int SegmentIndex = -1;
    public float Dist;
    public TrailSpline? mSpline;
}

/// <summary>A uniform Catmull–Rom spline through control points, evaluated by share of its length.</summary>
public sealed class TrailSpline
{
    public readonly List<TrailControlPoint> mControlPoints = new();
    public readonly List<TrailControlPoint> mSegments = new();

    public TrailControlPoint AddControlPoint(Vector3 pos, Vector3 normal)
    {
        var cp = new TrailControlPoint { Position = pos, Normal = normal, ControlPointIndex = mControlPoints.Count, mSpline = this };
        mControlPoints.Add(cp);
        return cp;
    }

    public void Clear()
    {
        mControlPoints.Clear();
        mSegments.Clear();
    }

    /// <summary>Takes every point with a successor as a segment and measures the distances along them.</summary>
    public void RefreshSpline()
    {
        mSegments.Clear();
        for (var i = 0; i < mControlPoints.Count - 1; i++)
        {
            var cp = mControlPoints[i];
            cp.SegmentIndex = mSegments.Count;
            cp.Dist = mSegments.Count == 0 ? 0 : mSegments[^1].Dist + Vector3.Distance(cp.Position, mSegments[^1].Position);
            mSegments.Add(cp);
        }
    }

    public Vector3 InterpolateByLen(float t)
    {
        var (cp, f) = Locate(t);
        return cp is null ? Vector3.Zero : Evaluate(cp, f, static p => p.Position);
    }

    public Vector3 InterpolateNormalByLen(float t)
    {
        var (cp, f) = Locate(t);
        return cp is null ? Vector3.Zero : Evaluate(cp, f, static p => p.Normal);
    }

    /// <summary>The position and the direction at share <paramref name="t"/> of the length, located once.</summary>
    public void Interpolate(float t, out Vector3 position, out Vector3 normal)
    {
        var (cp, f) = Locate(t);
        if (cp is null)
        {
            position = normal = Vector3.Zero;
            return;
        }

        position = Evaluate(cp, f, static p => p.Position);
        normal = Evaluate(cp, f, static p => p.Normal);
    }

    /// <summary>
    /// The ribbon's rows at the shares <paramref name="fade"/> × <paramref name="shares"/>[i] of the length (the shares
    /// growing row by row): three vertices a row, the point and the point plus and minus the blade's direction
    /// there, scaled to <paramref name="halfWidth"/>. The points and directions are exactly what
    /// <see cref="Interpolate(float, out Vector3, out Vector3)"/> gives for each share, but the segment search goes
    /// on from the last row's segment and the curve's factors are worked out once per segment instead of once per row.
    /// </summary>
    public void SampleRibbon(float fade, ReadOnlySpan<float> shares, float halfWidth, Span<Vector3> vertices)
    {
        var rows = shares.Length;
        vertices = vertices[..(3 * rows)];
        var count = mSegments.Count;
        if (count == 0)
        {
            for (var i = 0; i < rows; i++)
            {
                Interpolate(fade * shares[i], out var p, out var n);
                WriteRow(vertices, i, p, n, halfWidth);
            }

            return;
        }

        var segments = CollectionsMarshal.AsSpan(mSegments);
        var total = segments[^1].Dist;
        var found = 0;
        var lastLen = 0f;
        TrailControlPoint? current = null;
        Vector3 p0 = default, pa = default, pb = default, pc = default;
        Vector3 n0 = default, na = default, nb = default, nc = default;
        for (var i = 0; i < rows; i++)
        {
            var len = Math.Clamp(fade * shares[i], 0, 1) * total;

            // The distances along the segments never fall, so no segment before the last one found can be the
            // first to reach a length at least as long.
            var index = count - 1;
            for (var k = i > 0 && len >= lastLen ? found : 0; k < count; k++)
            {
                if (len <= segments[k].Dist)
                {
                    index = k;
                    break;
                }
            }

            found = index;
            lastLen = len;
            TrailControlPoint c;
            float f;
            if (index == 0)
            {
                c = segments[0];
                f = 0;
            }
            else
            {
                c = segments[index - 1];
                var span = segments[index].Dist - c.Dist;
                f = span > 0 ? (len - c.Dist) / span : 0;
            }

            if (!ReferenceEquals(current, c))
            {
                current = c;
                Coefficients(c, out p0, out pa, out pb, out pc, normals: false);
                Coefficients(c, out n0, out na, out nb, out nc, normals: true);
            }

            f = Math.Clamp(f, 0, 1);
            WriteRow(
                vertices,
                i,
                p0 + (f * pa) + (f * f * pb) + (f * f * f * pc),
                n0 + (f * na) + (f * f * nb) + (f * f * f * nc),
                halfWidth);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void WriteRow(Span<Vector3> vertices, int row, Vector3 p, Vector3 n, float halfWidth)
    {
        // Vector3.Normalize's own steps (the squared length, its root, the division), the squared length taken once.
        var squared = n.LengthSquared();
        var h = (squared > 1e-12f ? n / MathF.Sqrt(squared) : Vector3.Zero) * halfWidth;
        var b = 3 * row;
        vertices[b] = p + h;
        vertices[b + 1] = p;
        vertices[b + 2] = p - h;
    }

    // The factors of f, f² and f³ in Evaluate, with the same operations in the same order.
    private void Coefficients(TrailControlPoint c, out Vector3 p0, out Vector3 a, out Vector3 b, out Vector3 d, bool normals)
    {
        var i = c.ControlPointIndex;
        var n = mControlPoints.Count;
        var c0 = i > 0 ? mControlPoints[i - 1] : c;
        var c2 = i + 1 < n ? mControlPoints[i + 1] : c;
        var c3 = i + 2 < n ? mControlPoints[i + 2] : i + 1 < n ? mControlPoints[i + 1] : c;
        var t0 = normals ? c0.Normal : c0.Position;
        p0 = normals ? c.Normal : c.Position;
        var p1 = normals ? c2.Normal : c2.Position;
        var t1 = normals ? c3.Normal : c3.Position;
        a = (-0.5f * t0) + (0.5f * p1);
        b = t0 - (2.5f * p0) + (2f * p1) - (0.5f * t1);
        d = (-0.5f * t0) + (1.5f * p0) - (1.5f * p1) + (0.5f * t1);
    }

    private (TrailControlPoint? Point, float F) Locate(float t)
    {
        if (mSegments.Count == 0)
        {
            return (mControlPoints.Count > 0 ? mControlPoints[0] : null, 0);
        }

        var len = Math.Clamp(t, 0, 1) * mSegments[^1].Dist;
        var index = mSegments.Count - 1;
        for (var i = 0; i < mSegments.Count; i++)
        {
            if (len <= mSegments[i].Dist)
            {
                index = i;
                break;
            }
        }

        if (index == 0)
        {
            return (mSegments[0], 0);
        }

        var s = mSegments[index];
        var p = mSegments[index - 1];
        var span = s.Dist - p.Dist;
        return (p, span > 0 ? (len - p.Dist) / span : 0);
    }

    private Vector3 Evaluate(TrailControlPoint c, float f, Func<TrailControlPoint, Vector3> value)
    {
        f = Math.Clamp(f, 0, 1);
        var i = c.ControlPointIndex;
        var n = mControlPoints.Count;
        var t0 = value(i > 0 ? mControlPoints[i - 1] : c);
        var p0 = value(c);
        var p1 = value(i + 1 < n ? mControlPoints[i + 1] : c);
        var t1 = value(i + 2 < n ? mControlPoints[i + 2] : i + 1 < n ? mControlPoints[i + 1] : c);
        return p0 + (f * ((-0.5f * t0) + (0.5f * p1)))
            + (f * f * (t0 - (2.5f * p0) + (2f * p1) - (0.5f * t1)))
            + (f * f * f * ((-0.5f * t0) + (1.5f * p0) - (1.5f * p1) + (0.5f * t1)));
    }
}

/// <summary>A trail's slice of its vertex store.</summary>
public sealed class TrailVertexSegment
{
    public int VertStart;
    public int IndexStart;
    public int VertCount;
    public int IndexCount;
    public TrailVertexPool? Pool;
}

/// <summary>
/// The ribbon's vertex and index arrays, grown in blocks and then kept; only the channels that changed are
/// handed to the mesh at the late update (the positions always).
/// </summary>
public sealed class TrailVertexPool
{
    public const int BlockSize = 108;

    public Vector3[] Vertices = new Vector3[4];
    public Vector2[] UVs = new Vector2[4];
    public Vector2[] UVs2 = [new(1, 0), new(1, 0), new(1, 0), new(1, 0)];
    public Color[] Colors = new Color[4];
    public int[] Indices = new int[6];
    public int VertexTotal = 4;
    public int IndexTotal = 6;
    public int VertexUsed;
    public int IndexUsed;
    public bool IndiceChanged = true;
    public bool ColorChanged = true;
    public bool UVChanged = true;
    public bool VertChanged = true;
    public bool UV2Changed = true;
    public bool VertCountChanged;
    public Mesh? Mesh;
    public Material? Material;

    public TrailVertexPool(Mesh? mesh, Material? material)
    {
        Mesh = mesh;
        Material = material;
    }

    public TrailVertexSegment GetVertices(int vertexCount, int indexCount)
    {
        var u = VertexUsed + vertexCount;
        var w = IndexUsed + indexCount;
        if (u >= VertexTotal)
        {
            var grow = ((vertexCount / BlockSize) * BlockSize) + BlockSize;
            VertexTotal += grow;
            Array.Resize(ref Vertices, VertexTotal);
            Array.Resize(ref UVs, VertexTotal);
            Array.Resize(ref UVs2, VertexTotal);
            Array.Resize(ref Colors, VertexTotal);
            Grew();
        }

        if (w >= IndexTotal)
        {
            var grow = ((indexCount / BlockSize) * BlockSize) + BlockSize;
            IndexTotal += grow;
            Array.Resize(ref Indices, IndexTotal);
            Grew();
        }

        VertexUsed = u;
        IndexUsed = w;
        return new TrailVertexSegment { VertStart = u - vertexCount, IndexStart = w - indexCount, VertCount = vertexCount, IndexCount = indexCount, Pool = this };
    }

    private void Grew()
    {
        Array.Fill(UVs2, new Vector2(1, 0));
        VertCountChanged = true;
        IndiceChanged = ColorChanged = UVChanged = VertChanged = UV2Changed = true;
    }

    /// <summary>Hands the changed channels to the mesh.</summary>
    public void LateUpdate()
    {
        if (Mesh is null)
        {
            return;
        }

        if (VertCountChanged)
        {
            Mesh.Clear();
        }

        Mesh.Vertices = Vertices;
        if (UVChanged)
        {
            Mesh.Uv = UVs;
        }

        if (UV2Changed)
        {
            Mesh.Uv2 = UVs2;
        }

        if (ColorChanged)
        {
            Mesh.Colors = Colors;
        }

        if (IndiceChanged)
        {
            Mesh.Triangles = Indices;
        }

        Mesh.RecalculateBounds();
        Mesh.MarkModified();
        VertCountChanged = UV2Changed = IndiceChanged = ColorChanged = UVChanged = VertChanged = false;
    }
}

/// <summary>
/// The ribbon that follows a swung blade: the two markers are sampled at a fixed rate, a spline runs through
/// the samples' midpoints and a ribbon of fixed resolution, as wide as the blade, is built at every sample.
/// </summary>
public class WeaponTrail : Behaviour
{
    public const string ShaderName = "Vexa/WeaponTrail";

    public Transform? PointStart;
    public Transform? PointEnd;
    public int MaxFrame = 14;
    public int Granularity = 60;
    public float Fps = 60f;
    public Color MyColor = Color.White;
    public Material? MyMaterial;
    public string MyLayer = string.Empty;
    public float mTrailWidth;
    public readonly List<TrailElement> mSnapshotList = new();
    public readonly TrailSpline mSpline = new();
    public float mFadeT = 1f;
    public bool mIsFading;
    public float mFadeTime = 1f;
    public float mElapsedTime;
    public float mFadeElapsedime;
    public SceneObject? mMeshObj;
    public TrailVertexPool? mVertexPool;
    public TrailVertexSegment? mVertexSegment;
    public bool mInited;

    private float[] _rowShares = Array.Empty<float>();
    private Vector2[]? _uvsWritten;
    private int _uvRows;
    private int _uvStart;
    private Color[]? _colorsWritten;
    private int _colorRows;
    private int _colorStart;
    private Color _colorWritten;

    // The points still lie where Init found the blade: a model starts its components before it is
    // placed, so the first sample must not draw a ribbon back to that place.
    private bool _setUpPoints;

    public float UpdateInterval => 1f / Fps;

    public Vector3 CurHeadPos => (Start3 + End3) / 2f;

    public float TrailWidth => mTrailWidth;

    public SceneObject? TrailMesh => mMeshObj;

    /// <summary>Samples taken since the component was made (read back by the samples).</summary>
    public int samples { get; private set; }

    private Vector3 Start3 => PointStart is not null && PointStart.IsAlive() ? PointStart.Position : Transform.Position;

    private Vector3 End3 => PointEnd is not null && PointEnd.IsAlive() ? PointEnd.Position : Transform.Position;

    protected override void Start() => Init();

    public void Init()
    {
        if (mInited)
        {
            return;
        }

        mTrailWidth = Vector3.Distance(Start3, End3);
        BuildMeshObject();
        foreach (var e in mSnapshotList)
        {
            TrailElementPool.Return(e);
        }

        mSnapshotList.Clear();
        for (var i = 0; i < 2; i++)
        {
            var e = TrailElementPool.TryTake(out var taken) ? taken : new TrailElement();
            e.PointStart = Start3;
            e.PointEnd = End3;
            mSnapshotList.Add(e);
        }

        mSpline.Clear();
        for (var i = 0; i < MaxFrame; i++)
        {
            mSpline.AddControlPoint(CurHeadPos, Start3 - End3);
        }

        mInited = true;
        _setUpPoints = true;
    }

    private void BuildMeshObject()
    {
        var layer = LayerMask.NameToLayer(MyLayer.Length > 0 ? MyLayer : "EntityEffect");
        mMeshObj = new SceneObject("WeaponTrail_" + SceneObject.Name);
        if (layer >= 0)
        {
            EngineTools.SetLayer(mMeshObj, layer);
        }

        var mesh = new Mesh { Name = mMeshObj.Name };
        RuntimeAssets.Track(mesh, mMeshObj);
        mMeshObj.AddComponent<MeshFilter>().Mesh = mesh;
        var renderer = mMeshObj.AddComponent<MeshRenderer>();
        renderer.ShadowCastingMode = ShadowCastingMode.Off;
        renderer.ReceiveShadows = false;
        var material = MyMaterial ?? (Shader.Find(ShaderName) is { } s ? new Material(s) : new Material());
        renderer.SharedMaterials = new[] { material };
        mVertexPool = new TrailVertexPool(mesh, material);
        mVertexSegment = mVertexPool.GetVertices(Granularity * 3, (Granularity - 1) * 12);
        BuildIndices();
    }

    public void Activate()
    {
        Init();
        if (mMeshObj is null || !mMeshObj.IsAlive())
        {
            BuildMeshObject();
            return;
        }

        SceneObject.SetActive(true);
        mMeshObj.SetActive(true);
        mFadeT = 1;
        mIsFading = false;
        mFadeTime = 1;
        mFadeElapsedime = 0;
        mElapsedTime = 0;
        CollapseOntoBlade();
        RefreshSpline();
        UpdateVertex();
    }

    // Every sample and control point onto the blade as it is now. The points beyond the samples still lie
    // where the trail was set up; left there, the ribbon would stretch from the blade to that place until
    // enough samples replace them.
    private void CollapseOntoBlade()
    {
        for (var i = 0; i < mSnapshotList.Count; i++)
        {
            mSnapshotList[i].PointStart = Start3;
            mSnapshotList[i].PointEnd = End3;
            if (i < mSpline.mControlPoints.Count)
            {
                mSpline.mControlPoints[i].Position = mSnapshotList[i].Pos;
                mSpline.mControlPoints[i].Normal = mSnapshotList[i].PointEnd - mSnapshotList[i].PointStart;
            }
        }

        var mid = (Start3 + End3) * 0.5f;
        for (var i = mSnapshotList.Count; i < mSpline.mControlPoints.Count; i++)
        {
            mSpline.mControlPoints[i].Position = mid;
            mSpline.mControlPoints[i].Normal = End3 - Start3;
        }

        _setUpPoints = false;
    }

    public void Deactivate()
    {
        SceneObject.SetActive(false);
        if (mMeshObj is not null && mMeshObj.IsAlive())
        {
            mMeshObj.SetActive(false);
        }
    }

    public void StopSmoothly(float fadeTime)
    {
        mIsFading = true;
        mFadeTime = fadeTime;
    }

    protected override void Update() => Step(Time.DeltaTime);

    /// <summary>One frame of sampling: at most one sample, the left-over time carried to the next frames.</summary>
    public void Step(float deltaTime)
    {
        if (!mInited)
        {
            return;
        }

        if (mMeshObj is null || !mMeshObj.IsAlive())
        {
            BuildMeshObject();
            return;
        }

        if (_setUpPoints)
        {
            CollapseOntoBlade();
        }

        if (mSnapshotList.Count > 0)
        {
            mSnapshotList[0].PointStart = Start3;
            mSnapshotList[0].PointEnd = End3;
        }

        mElapsedTime += deltaTime;
        if (mElapsedTime < UpdateInterval)
        {
            return;
        }

        mElapsedTime -= UpdateInterval;
        RecordSample();
        RefreshSpline();
        if (mIsFading)
        {
            mFadeElapsedime += deltaTime;
            mFadeT = 1 - (mFadeElapsedime / mFadeTime);
            if (mFadeT < 0)
            {
                Deactivate();
                return;
            }
        }

        UpdateVertex();
    }

    private void RecordSample()
    {
        var e = TrailElementPool.TryTake(out var taken) ? taken : new TrailElement();
        e.PointStart = Start3;
        e.PointEnd = End3;
        if (mSnapshotList.Count >= MaxFrame)
        {
            TrailElementPool.Return(mSnapshotList[^1]);
            mSnapshotList.RemoveAt(mSnapshotList.Count - 1);
        }

        mSnapshotList.Insert(Math.Min(1, mSnapshotList.Count), e);
        samples++;
    }

    private void RefreshSpline()
    {
        for (var i = 0; i < mSnapshotList.Count && i < mSpline.mControlPoints.Count; i++)
        {
            mSpline.mControlPoints[i].Position = mSnapshotList[i].Pos;
            mSpline.mControlPoints[i].Normal = mSnapshotList[i].PointEnd - mSnapshotList[i].PointStart;
        }

        mSpline.RefreshSpline();
    }

    /// <summary>Rebuilds the ribbon's rows from the head towards the oldest sample.</summary>
    public void UpdateVertex()
    {
        if (mVertexPool is not { } pool || mVertexSegment is not { } seg)
        {
            return;
        }

        var rows = Math.Max(Granularity, 0);
        if (_rowShares.Length != rows)
        {
            // Each row's share of the ribbon, i / rows, the same from sample to sample.
            _rowShares = new float[rows];
            for (var i = 0; i < rows; i++)
            {
                _rowShares[i] = i / (float)Granularity;
            }
        }

        mSpline.SampleRibbon(mFadeT, _rowShares, mTrailWidth * 0.5f, pool.Vertices.AsSpan(seg.VertStart, 3 * rows));

        // The rows' UVs and colours stay as they are from sample to sample; they are written again only when the
        // store, the rows or the colour changed.
        if (!ReferenceEquals(_uvsWritten, pool.UVs) || _uvRows != rows || _uvStart != seg.VertStart)
        {
            var uvs = pool.UVs.AsSpan(seg.VertStart, 3 * rows);
            for (var i = 0; i < rows; i++)
            {
                var v = _rowShares[i];
                uvs[3 * i] = new Vector2(0, v);
                uvs[(3 * i) + 1] = new Vector2(0.5f, v);
                uvs[(3 * i) + 2] = new Vector2(1, v);
            }

            (_uvsWritten, _uvRows, _uvStart) = (pool.UVs, rows, seg.VertStart);
        }

        if (!ReferenceEquals(_colorsWritten, pool.Colors) || _colorRows != rows || _colorStart != seg.VertStart || _colorWritten != MyColor)
        {
            pool.Colors.AsSpan(seg.VertStart, 3 * rows).Fill(MyColor);
            (_colorsWritten, _colorRows, _colorStart, _colorWritten) = (pool.Colors, rows, seg.VertStart, MyColor);
        }

        pool.UVChanged = pool.VertChanged = pool.ColorChanged = true;
    }

    private void BuildIndices()
    {
        if (mVertexPool is not { } pool || mVertexSegment is not { } seg)
        {
            return;
        }

        for (var i = 0; i < Granularity - 1; i++)
        {
            var c = seg.VertStart + (3 * i);
            var n = c + 3;
            var k = seg.IndexStart + (12 * i);
            int[] quad = [n, n + 1, c, n + 1, c + 1, c, n + 1, n + 2, c + 1, n + 2, c + 2, c + 1];
            quad.CopyTo(pool.Indices, k);
        }

        pool.IndiceChanged = true;
    }

    protected override void LateUpdate()
    {
        if (mInited)
        {
            mVertexPool?.LateUpdate();
        }
    }

    protected override void OnDisable()
    {
        if (mMeshObj is not null && mMeshObj.IsAlive())
        {
            mMeshObj.SetActive(false);
        }
    }

    protected override void OnDestroy()
    {
        if (mMeshObj is not null && mMeshObj.IsAlive())
        {
            Destroy(mMeshObj);
        }
    }

    /// <summary>The ribbon shader: additive, both faces, no depth write.</summary>
    public static void RegisterShader()
    {
        var pass = new ShaderPass { Name = "ForwardBase", Blend = BlendMode.Additive, DepthWrite = false, Cull = CullMode.Off, Queue = 3000 };
        var props = new[]
        {
            new ShaderProperty { Name = Material.MainColorProperty, Type = ShaderPropertyType.Color, Default = new[] { 1f, 0.85f, 0.5f, 0.8f } },
            new ShaderProperty { Name = Material.MainTextureProperty, Type = ShaderPropertyType.Texture, Texture = "white" },
        };
        Shader.Register(new Shader(ShaderName, new[] { pass }, props) { Program = "unlit" });
    }
}

/// <summary>Shows each trail of its list for a timed window after it is enabled.</summary>
public class WeaponTrailController : Behaviour
{
    public float[] showTime = Array.Empty<float>();
    public float[] closeTime = Array.Empty<float>();
    public WeaponTrail[] weaponTrails = Array.Empty<WeaponTrail>();

    protected override void Awake()
    {
        foreach (var t in weaponTrails)
        {
            t?.Deactivate();
        }
    }

    protected override void OnEnable()
    {
        for (var i = 0; i < weaponTrails.Length && i < showTime.Length && i < closeTime.Length; i++)
        {
            StartRoutine(Window(i));
        }
    }

    protected override void OnDisable()
    {
        foreach (var t in weaponTrails)
        {
            t?.Deactivate();
        }

        StopAllRoutines();
    }

    private IEnumerator Window(int i)
    {
        yield return Yielders.GetWaitForSeconds(showTime[i]);
        weaponTrails[i]?.Activate();
        yield return Yielders.GetWaitForSeconds(closeTime[i]);
        weaponTrails[i]?.Deactivate();
    }
}
