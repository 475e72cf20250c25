/*
 * Keeps a name plate over a drop on screen. ItemBase sets target, offset and name, then Place runs
 * at Start and in every LateUpdate to project the target's position into the interface, so a
 * target must be set before Start or the plate destroys itself.
 */
using System.Numerics;
using Vexa.Client.Cameras;
using Vexa.Client.Core;
using Vexa.Engine;
using Vexa.Engine.Rendering;
using Vexa.Engine.UI;

namespace Vexa.Client.Entities;

#pragma warning disable IDE1006 // Member names are the ones the scripts use.

/// <summary>A drop's name plate in the combat-text layer; it follows the drop and goes with it.</summary>
public class ItemHeadInfo : Behaviour
{
    public static readonly Vector3 Parked = new(3000, 3000, 0);

    public Text? m_name { get; set; }

    public Image? m_Image { get; set; }

    public int entityType { get; set; }

    public int m_Type { get; set; }

    public Vector3 screenPoint { get; set; }

    public Vector3 targetPos { get; set; }

    public Transform? myTransform { get; private set; }

    public RectTransform? rectTran { get; private set; }

    public Transform? target { get; set; }

    public Vector3 offsetPosition { get; set; }

    public Camera? MCamera { get; set; }

    public string m_Path { get; set; } = "Assets/Res/Prefab/Gui/common/HeadInfo_Item.prefab";

    protected override void Awake()
    {
        myTransform = Transform;
        rectTran = Transform as RectTransform;
        if (rectTran is not null)
        {
            // The plate waits at the parked position until Place first gets a usable screen point.
            rectTran.AnchoredPosition3D = Parked;
        }
    }

    protected override void Start() => Place();

    protected override void LateUpdate() => Place();

    public void SetInfo(string? name, int count)
    {
        if (m_name is not null)
        {
            m_name.Value = name ?? string.Empty;
        }
    }

    /// <summary>Puts the plate over its drop; with the drop gone the plate goes too.</summary>
    public void Place()
    {
        if (target is null || !target.IsAlive())
        {
            Destroy(SceneObject);
            return;
        }

        // The camera is kept while it lives; a lost one is replaced by the main camera, or else by
        // the first in the list.
        if (!EngineObject.IsAlive(MCamera))
        {
            MCamera = Camera.Main ?? (Camera.AllCameras.Count > 0 ? Camera.AllCameras[0] : null);
        }

        // Without a camera, a camera manager or a true result from the scale step, the plate keeps
        // its last position.
        if (MCamera is null || !(CameraManager.Instance?.CalculateHeadInfoScale(target, rectTran) ?? false))
        {
            return;
        }

        var point = LuaHelper.WorldToUIPoint(MCamera, rectTran, target.Position + offsetPosition);
        // An exact zero is taken as no result, so the plate is not moved to it.
        if (point != Vector2.Zero)
        {
            rectTran!.AnchoredPosition = point;
        }
    }
}
