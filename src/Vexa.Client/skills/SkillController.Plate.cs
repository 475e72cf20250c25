using System.Numerics;
using Vexa.Client.Data;
using Vexa.Client.Entities;
using Vexa.Engine;

namespace Vexa.Client.Skills;

#pragma warning disable IDE1006 // Member names are the ones the scripts use.

public partial class SkillController
{
    public const string HeadPath = "Prefab/Gui/common/HeadInfo";
    public const string HeadPetPath = "Prefab/Gui/common/HeadInfo_pet";

    private Vector2 _topOffset = new(0, 2);

    /// <summary>The plate template of players, monsters and the rest.</summary>
    public string m_HeadPath { get; set; } = HeadPath;

    /// <summary>The plate template of pets.</summary>
    public string m_HeadPetPath { get; set; } = HeadPetPath;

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

    private bool IsPet => m_EntityBase is { entityType: EntityBase.EntityType.EntityType_Pet };

    /// <summary>
    /// Shows the plate, making it first when the model is bound (the action runs once the plate exists; a pet's
    /// plate takes none), or hides it: a plate that is speaking keeps its bubble, any other goes back to the pool.
    /// An already shown plate changes nothing and does not run the action.
    /// </summary>
    public void SetHeadActive(bool state, Action? action)
    {
        var plate = m_headInfo is { } held && held.IsAlive() ? held : null;
        if (state)
        {
            if (plate is not null)
            {
                if (plate.SceneObject.ActiveSelf && plate.shown)
                {
                    return;
                }

                if (m_EntityBase?.yinShenState != 2)
                {
                    plate.SceneObject.SetActive(true);
                    plate.ShowHideHeadInfo(true);
                }

                action?.Invoke();
                return;
            }

            if (Entity is null)
            {
                return;
            }

            if (IsPet)
            {
                LoadHeadinfo(m_HeadPetPath);
            }
            else
            {
                headCallBack = action;
                LoadHeadinfo(m_HeadPath);
            }

            return;
        }

        if (plate is null)
        {
            return;
        }

        if (plate.GetComponentInChildren<Bubble>(includeInactive: false) is not null)
        {
            plate.ShowHideHeadInfo(false);
            return;
        }

        plate.ShowHideHeadInfo(true);
        HeadInfoCachePool.cache.HeadInfoPool.Despawn(plate.SceneObject);
        m_headInfo = null;
    }

    /// <summary>Takes a plate of that template from the plate pool under the plate panel; nothing when either is missing.</summary>
    public void LoadHeadinfo(string path)
    {
        if (string.IsNullOrEmpty(path))
        {
            Log.Error("headinfo path is null!");
            return;
        }

        if (Vexa.Client.Combat.SkillDamage.Instance.HeadInfoPanel is not { } panel)
        {
            return;
        }

        var pool = HeadInfoCachePool.cache.HeadInfoPool;
        var template = EntityCreate.InBundles(path) ? ResourceManager.LoadCachePrefabBundle(pool, path) : pool.GetCachePrefabOf(path) ?? EntityCreate.BuiltinTemplate(path);
        if (template is null || pool.Spawn(template, panel.Transform)?.SceneObject is not { } made || made.GetComponent<HeadInfo>() is not { } plate)
        {
            return;
        }

        made.SetActive(m_EntityBase?.IsShowModel() ?? false);
        made.Transform.LocalPosition = Vector3.Zero;
        made.Transform.LocalScale = Vector3.One;
        AttachHeadInfo(plate);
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
