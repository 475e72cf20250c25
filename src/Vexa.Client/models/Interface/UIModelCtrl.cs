using System.Numerics;
using Vexa.Client.UI;
using Vexa.Engine;
using Vexa.Engine.UI;

namespace Vexa.Client.Models;

#pragma warning disable IDE1006 // Member names are the ones the scripts use.

/// <summary>Drag to turn an interface model, tap to pose it.</summary>
public sealed class UIModelCtrl : Behaviour
{
    public bool mDrag { get; set; } = true;

    public Vector2 startPos;

    public ACharacterEntity? charRes { get; set; }

    public EventTriggerListener? mET { get; set; }

    public float Speed { get; set; } = 20f;

    public bool DragRotating;

    /// <summary>1 when the last drag moved right, 2 when it moved left or not at all.</summary>
    public int dir = 1;

    public Transform? ModelTransform { get; set; }

    protected override void Awake()
    {
        mET = EventTriggerListener.Get(SceneObject);
        mET.onDrag = (_, e) => OnDrag(e);
        mET.onBeginDrag = (_, e) => OnBeginDrag(e);
        mET.onEndDrag = (_, e) => OnEndDrag(e);
        mET.onClick = (_, e) => OnClick(e);
    }

    protected override void OnDisable() => charRes = null;

    public void SetModelTransform(Transform mainTrans) => ModelTransform = mainTrans;

    public void OnBeginDrag(PointerEventData e)
    {
        if (!mDrag)
        {
            return;
        }

        DragRotating = true;
        startPos = new Vector2(Input.MousePosition.X, Input.MousePosition.Y);
    }

    public void OnDrag(PointerEventData e)
    {
        if (!mDrag)
        {
            return;
        }

        dir = e.Position.X > startPos.X ? 1 : 2;
        startPos = e.Position;
        if (ModelTransform is null || !ModelTransform.IsAlive() || !DragRotating)
        {
            return;
        }

        // The step reads the rotation's quaternion y as it stands (not an angle): about ten degrees a drag event.
        var qy = ModelTransform.LocalRotation.Y;
        var angle = dir == 1 ? qy - (Speed * 0.5f) : qy + (Speed * 0.5f);
        ModelTransform.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle * MathF.PI / 180f);
    }

    public void OnEndDrag(PointerEventData e)
    {
        if (mDrag)
        {
            DragRotating = false;
        }
    }

    public void OnClick(PointerEventData e)
    {
        if (!mDrag || charRes is null || !charRes.IsAlive() || charRes.GetClipLength("show") <= 0f)
        {
            return;
        }

        charRes.Play("show");
        charRes.PlayQueue("idle");
    }
}

/// <summary>Keeps an object upright however its parents turn.</summary>
public sealed class NoneRotateWithParent : Behaviour
{
    public Transform? selfTrans;

    protected override void Update()
    {
        if (selfTrans is not null && selfTrans.IsAlive())
        {
            selfTrans.Rotation = Quaternion.Identity;
        }
    }
}
