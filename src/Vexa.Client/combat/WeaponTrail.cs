/*
 * Draws a ribbon behind a moving blade by turning recent marker positions into a mesh. Init makes
 * the mesh object, two samples and a fixed set of control points; Step then moves the head sample
 * with the blade each frame and, when an interval has passed, records a sample, copies the samples
 * into the spline and rebuilds the rows through UpdateVertex. LateUpdate passes the arrays to the
 * mesh. The spline's distances must be refreshed after its points move and before the rows are
 * sampled. A fade shortens the ribbon towards the head until Deactivate hides it.
 */
using System.Numerics;
using Vexa.Client.Utilities;
using Vexa.Engine;
using Vexa.Engine.Rendering;
using Color = Vexa.Engine.Rendering.Color;

namespace Vexa.Client.Combat;

#pragma warning disable IDE1006 // Member names are the ones the scripts and the resources use.

/// <summary>
/// The ribbon that follows a swung blade: the two markers are sampled at a fixed rate, a spline runs through
/// the samples' midpoints and a ribbon of fixed resolution, as wide as the blade, is built at every sample.
/// </summary>
public class WeaponTrail : Behaviour
{
    public const string ShaderName = "Vexa/WeaponTrail";

    public Transform? PointStart;
    public Transform? PointEnd;
    /// <summary>
    /// Caps the samples and, at Init, fixes the number of control points, so set it before the
    /// trail starts.
    /// </summary>
    public int MaxFrame = 14;
    /// <summary>
    /// Rows across the ribbon's length. The vertex slice and the indices are sized from it when the
    /// mesh object is built, while UpdateVertex reads it at each rebuild, so set it before Init.
    /// </summary>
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
    /// <summary>
    /// The array, row count and start of the last UV write. Growing the pool or rebuilding the mesh
    /// object brings a new array, so comparing references is enough to notice that the UVs must be
    /// written again; the colour fields below work the same way.
    /// </summary>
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

    /// <summary>
    /// Seconds between samples, about 0.0167 at 60. An Fps of zero gives infinity, and Step then
    /// never reaches a sample.
    /// </summary>
    public float UpdateInterval => 1f / Fps;

    public Vector3 CurHeadPos => (Start3 + End3) / 2f;

    public float TrailWidth => mTrailWidth;

    public SceneObject? TrailMesh => mMeshObj;

    /// <summary>Samples taken since the component was made (read back by the samples).</summary>
    public int samples { get; private set; }

    /// <summary>
    /// A missing or destroyed marker falls back to the component's own position; with both gone the
    /// blade has no width.
    /// </summary>
    private Vector3 Start3 => PointStart is not null && PointStart.IsAlive() ? PointStart.Position : Transform.Position;

    private Vector3 End3 => PointEnd is not null && PointEnd.IsAlive() ? PointEnd.Position : Transform.Position;

    protected override void Start() => Init();

    public void Init()
    {
        if (mInited)
        {
            return;
        }

        // Measured only here, so the ribbon keeps this width even if the markers later move apart.
        mTrailWidth = Vector3.Distance(Start3, End3);
        BuildMeshObject();
        foreach (var e in mSnapshotList)
        {
            TrailElementPool.Return(e);
        }

        // Returned samples may be taken by another trail, so the list must let go of them at once.
        mSnapshotList.Clear();
        // Index 0 is the live head that Step moves every frame; index 1 is the first recorded
        // sample.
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
        // A scene object of its own, not attached to the blade here, since the vertices are world
        // positions. That is why hiding and destroying it are handled separately below.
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
        // Without a set material, the ribbon shader is used only if RegisterShader has already
        // run; otherwise a default material is made.
        var material = MyMaterial ?? (Shader.Find(ShaderName) is { } s ? new Material(s) : new Material());
        renderer.SharedMaterials = new[] { material };
        mVertexPool = new TrailVertexPool(mesh, material);
        mVertexSegment = mVertexPool.GetVertices(Granularity * 3, (Granularity - 1) * 12);
        // Must follow GetVertices, which sets the segment's offsets and may replace the index
        // array.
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
        // With all points in one place the spline has no length, so every row lands on the blade
        // and the ribbon has no area until it moves. RefreshSpline must come before UpdateVertex,
        // which reads the distances it measures.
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

    /// <summary>
    /// Only starts the fade; Step carries it out. The time already faded is kept, so a second call
    /// during a fade changes its pace without restarting it. Activate resets it.
    /// </summary>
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
            // The head follows the blade on every frame, but the ribbon shows this only when the
            // next sample rebuilds it.
            mSnapshotList[0].PointStart = Start3;
            mSnapshotList[0].PointEnd = End3;
        }

        mElapsedTime += deltaTime;
        if (mElapsedTime < UpdateInterval)
        {
            return;
        }

        // Subtracting instead of zeroing keeps the average rate: with an interval of 0.0167 and
        // frames of 0.010, the second frame reaches 0.020, takes a sample and carries 0.0033 on.
        mElapsedTime -= UpdateInterval;
        RecordSample();
        RefreshSpline();
        if (mIsFading)
        {
            mFadeElapsedime += deltaTime;
            // The share of the spline still drawn, counted from the head: 0.2 elapsed of 0.5
            // leaves 0.6, so the oldest 40 percent of the length is gone. With a fade time of
            // zero, any positive elapsed time gives minus infinity and ends the trail at this
            // sample.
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
            // The last entry is the oldest. Dropping it before the insert keeps the list within
            // MaxFrame.
            TrailElementPool.Return(mSnapshotList[^1]);
            mSnapshotList.RemoveAt(mSnapshotList.Count - 1);
        }

        // Goes in behind the head, so index 0 stays live and the rest run from newest to oldest.
        // Step has just moved the head, so both share one position for now and the spline's first
        // segment has zero length.
        mSnapshotList.Insert(Math.Min(1, mSnapshotList.Count), e);
        samples++;
    }

    private void RefreshSpline()
    {
        // Until there are as many samples as control points, the remaining points keep the place
        // CollapseOntoBlade gave them and form the tail.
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
                // With 60 rows the shares run from 0 to 59/60, so the last row stops just short of
                // the spline's end. They also serve as the V coordinate, so a fading ribbon
                // squeezes the same texture range into less length.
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
            // Four triangles join row c to the next row n, two on each side of the midline. For
            // the first pair, with VertStart 0, c is 0 and n is 3: (3,4,0), (4,1,0), (4,5,1),
            // (5,2,1).
            int[] quad = [n, n + 1, c, n + 1, c + 1, c, n + 1, n + 2, c + 1, n + 2, c + 2, c + 1];
            quad.CopyTo(pool.Indices, k);
        }

        pool.IndiceChanged = true;
    }

    protected override void LateUpdate()
    {
        if (mInited)
        {
            // Runs after Update, so rows rebuilt in this frame reach the mesh in the same frame.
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
        // Additive blending only brightens what lies behind, the lack of depth writes keeps the
        // ribbon from hiding later draws, and culling is off because a swing can turn either face
        // to the camera.
        var pass = new ShaderPass { Name = "ForwardBase", Blend = BlendMode.Additive, DepthWrite = false, Cull = CullMode.Off, Queue = 3000 };
        var props = new[]
        {
            new ShaderProperty { Name = Material.MainColorProperty, Type = ShaderPropertyType.Color, Default = new[] { 1f, 0.85f, 0.5f, 0.8f } },
            new ShaderProperty { Name = Material.MainTextureProperty, Type = ShaderPropertyType.Texture, Texture = "white" },
        };
        Shader.Register(new Shader(ShaderName, new[] { pass }, props) { Program = "unlit" });
    }
}
