using System.Numerics;
using Vexa.Client.Entities;

namespace Vexa.Client.Skills;

#pragma warning disable IDE1006 // Member names are the ones the scripts use.

public partial class SkillController
{
    private Vector2 _topOffset = new(0, 2);

    public HeadInfo? m_headInfo { get; set; }

    public int headType { get; private set; }

    public int m_headInfoType => headType;

    /// <summary>The callback run once the name plate exists.</summary>
    public Action? headCallBack { get; private set; }

    /// <summary>Where damage numbers and pop-ups appear: above the entity by the plate offset.</summary>
    public Vector3 TopPosition => Transform.Position + new Vector3(_topOffset.X, _topOffset.Y, 0);

    public Vector2 TopOffset => _topOffset;

    public void SetTopOffset(float x, float y) => _topOffset = new Vector2(x, y);

    public void SetHeadType(int kind)
    {
        headType = kind;
        m_headInfo?.ShowHideHeadInfo(kind is 1 or 2);
    }

    public void SetHeadCallBack(Action? action) => headCallBack = action;

    /// <summary>Hands the plate over and runs the pending callback once.</summary>
    public void AttachHeadInfo(HeadInfo plate)
    {
        m_headInfo = plate;
        var pending = headCallBack;
        headCallBack = null;
        pending?.Invoke();
    }

    /// <summary>A hit shows the plate (the plate's own timing comes with the plate feeding).</summary>
    public void DisplayHeadInfo()
    {
        m_HitLasttime = Vexa.Engine.Time.Now;
        m_headInfo?.ShowHideHeadInfo(true);
    }

    public void UpdateNameColor()
    {
    }

    public void SetPetOwnerName(string? name) => PetOwnerName = name;

    public string? PetOwnerName { get; private set; }
}
