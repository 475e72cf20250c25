using System.Numerics;
using Vexa.Client.Cameras;
using Vexa.Client.Core;
using Vexa.Engine;
using Vexa.Engine.Rendering;
using Vexa.Engine.UI;

namespace Vexa.Client.Entities;

#pragma warning disable IDE1006 // Member names are the ones the scripts use.

/// <summary>
/// What the monster and NPC title plates share: they float in the title root over the entity they follow,
/// placed late in the frame, and go back to the plate pool when the entity is gone.
/// </summary>
public abstract class TitlePlate : Behaviour
{
    public const string TitleAtlas = "Atlas/title/title";

    // The canvas of the plate's parent, looked up again only when the plate moves to another parent.
    private Transform? _canvasParent;
    private Canvas? _canvas;

    public Transform? m_owerRT { get; set; }

    public RectTransform? m_rt { get; protected set; }

    public Camera? m_mainCamera { get; protected set; }

    public Vector3 m_off { get; set; }

    protected override void Awake()
    {
        m_mainCamera = Camera.Main;
        m_rt = Transform as RectTransform;
    }

    protected override void OnEnable() => m_mainCamera = Camera.Main;

    /// <summary>True once the plate went back to the pool; the pool parks it active, so it must stay quiet.</summary>
    public bool released { get; private set; }

    public void SetOwerRT(Transform? owner)
    {
        m_owerRT = owner;
        released = false;
        _crowdHidden = false;
    }

    private bool _crowdHidden;
    private bool _shownAfterCrowd;

    /// <summary>True while the crowd rule keeps this plate off (too many title plates nearer the main role).</summary>
    public bool CrowdHidden => _crowdHidden;

    /// <summary>Takes the plate off for the crowd rule, or gives back what its owner last asked for.</summary>
    public void SetCrowdHidden(bool hidden)
    {
        if (hidden == _crowdHidden)
        {
            return;
        }

        if (hidden)
        {
            _shownAfterCrowd = SceneObject.ActiveSelf;
            _crowdHidden = true;
            SceneObject.SetActive(false);
            return;
        }

        _crowdHidden = false;
        SceneObject.SetActive(_shownAfterCrowd);
    }

    /// <summary>Shows or hides the plate for its owner; while the crowd rule holds it, only what comes back changes.</summary>
    public void SetShown(bool shown)
    {
        if (_crowdHidden)
        {
            _shownAfterCrowd = shown;
            return;
        }

        SceneObject.SetActive(shown);
    }

    public void SetYOff(Vector3 off) => m_off = off;

    protected override void LateUpdate() => UpdatePosition();

    /// <summary>Follows the owner on screen; frees the plate once the owner is gone.</summary>
    public void UpdatePosition()
    {
        if (released)
        {
            return;
        }

        if (m_owerRT is null || !m_owerRT.IsAlive())
        {
            RemoveSelf();
            return;
        }

        if (!(CameraManager.Instance?.CalculateHeadInfoScale(m_owerRT, m_rt) ?? false))
        {
            return;
        }

        if (!EngineObject.IsAlive(m_mainCamera))
        {
            m_mainCamera = Camera.Main;
        }

        if (m_mainCamera is null || CanvasOfPlate() is not { } canvas)
        {
            return;
        }

        var point = LuaHelper.WorldToCanvasPoint(m_mainCamera, canvas, m_owerRT.Position + m_off);
        if (point != Vector2.Zero)
        {
            m_rt!.AnchoredPosition = point;
        }
    }

    private Canvas? CanvasOfPlate()
    {
        var parent = Transform.Parent;
        if (!ReferenceEquals(parent, _canvasParent) || !EngineObject.IsAlive(_canvas))
        {
            _canvasParent = parent;
            _canvas = SceneObject.GetComponentInParent<Canvas>();
        }

        return _canvas;
    }

    public abstract void Clear();

    /// <summary>Clears the plate and returns it to the plate pool.</summary>
    public void RemoveSelf()
    {
        Clear();
        released = true;
        var pool = HeadInfoCachePool.cache.HeadInfoPool;
        if (pool.IsSpawned(SceneObject))
        {
            pool.Despawn(SceneObject);
        }
        else
        {
            Destroy(SceneObject);
        }
    }

    /// <summary>Shows the title image of that name from the title atlas; an empty name leaves the image as it is.</summary>
    public void SetImageTitle(string? imageName) => ShowImageTitle(ImageTitle, imageName);

    protected abstract Image? ImageTitle { get; }

    protected static void ShowImageTitle(Image? image, string? imageName)
    {
        if (string.IsNullOrEmpty(imageName) || image is null)
        {
            return;
        }

        image.SceneObject.SetActive(true);
        PlateTemplates.ShowSprite(image, imageName, TitleAtlas);
    }
}
