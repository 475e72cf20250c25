/*
 * Works out the world-space bounds of its rectangle and passes them to the particle renderers
 * below it in a material property block. Nothing is clipped until SetUpArea has run, from Start if
 * a canvas is already known or else from SetRootCanvas. From then on Update counts frames and,
 * when a check is due and the rectangle has moved or a refresh was requested, recomputes the area
 * and applies it again.
 */
using System.Numerics;
using Vexa.Engine;
using Vexa.Engine.Particles;
using Vexa.Engine.Rendering;
using Vexa.Engine.UI;

namespace Vexa.Client.UI;

#pragma warning disable IDE1006 // Member names are the ones the scripts use.

/// <summary>Clips the particle effects below a rectangle to that rectangle ("_Area" in world units), rechecked every few frames.</summary>
public sealed class UIMaskEffect : Behaviour
{
    public const string AreaProperty = "_Area";

    public Transform? m_canvas { get; set; }

    public int m_dInterval { get; set; } = 10;

    public int m_count = 10;
    public bool m_isRefresh = true;
    public bool m_isStart;
    public RectTransform? m_rectTrans;
    public float m_halfWidth;
    public float m_halfHeight;
    public float m_canvasScaleX;
    public float m_canvasScaleY;
    public Vector4 m_area;
    public Vector3 m_pos;

    private MaterialPropertyBlock? _MBP;

    /// <summary>
    /// Starts the counter full, so the first Update after set-up checks without waiting.
    /// </summary>
    protected override void Awake() => m_count = m_dInterval;

    protected override void Start()
    {
        if (m_canvas is not null && m_canvas.IsAlive())
        {
            SetUpArea();
        }
    }

    public void SetRootCanvas(Transform root)
    {
        m_canvas = root;
        SetUpArea();
    }

    private void SetUpArea()
    {
        m_rectTrans = Transform as RectTransform;
        _MBP = new MaterialPropertyBlock();
        m_isStart = true;
        Recompute();
        SetUIEffectClip();
    }

    private void Recompute()
    {
        if (m_rectTrans is null || m_canvas is null || !m_canvas.IsAlive())
        {
            return;
        }

        m_canvasScaleX = m_canvas.LocalScale.X;
        m_canvasScaleY = m_canvas.LocalScale.Y;
        var size = m_rectTrans.Rect.Size;
        // The canvas scale turns layout units into world units: scale 0.01 and width 400 give a
        // half width of 2.
        m_halfWidth = m_canvasScaleX * size.X * 0.5f;
        m_halfHeight = m_canvasScaleY * size.Y * 0.5f;
        var p = m_rectTrans.Position;
        // Holds minimum x, minimum y, maximum x, maximum y. The position is taken as the
        // rectangle's centre, so the pivot has to be in the middle.
        m_area = new Vector4(p.X - m_halfWidth, p.Y - m_halfHeight, p.X + m_halfWidth, p.Y + m_halfHeight);
    }

    public void SetUIEffectClip()
    {
        if (!m_isStart || _MBP is null)
        {
            return;
        }

        foreach (var system in SceneObject.GetComponentsInChildren<ParticleSystem>(includeInactive: true))
        {
            if (system.SceneObject.GetComponent<ParticleSystemRenderer>() is not { } renderer)
            {
                continue;
            }

            // Fetching the renderer's block first keeps its other properties when the block is
            // written back.
            renderer.GetPropertyBlock(_MBP);
            _MBP.SetVector(AreaProperty, m_area);
            renderer.SetPropertyBlock(_MBP);
            _MBP.Clear();
        }
    }

    protected override void Update()
    {
        if (!m_isStart || m_rectTrans is null)
        {
            return;
        }

        var m = m_count;
        m_count = m + 1;
        // With an interval of 10, ten frames are skipped between two checks.
        if (m < m_dInterval)
        {
            return;
        }

        m_count = 0;
        // Only movement is noticed here. After a change of size or canvas scale, or when new
        // particle systems are added, call RestDetection.
        if (!m_isRefresh && m_rectTrans.Position == m_pos)
        {
            return;
        }

        m_isRefresh = false;
        m_pos = m_rectTrans.Position;
        Recompute();
        SetUIEffectClip();
    }

    public void RestDetection()
    {
        // Both are needed: the flag gets past the position test, the full counter past the frame
        // test.
        m_isRefresh = true;
        m_count = m_dInterval;
    }
}
