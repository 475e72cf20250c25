using System.Numerics;
using Vexa.Client.Entities;
using Vexa.Client.Models;
using Vexa.Engine;

namespace Vexa.Client.Skills;

#pragma warning disable IDE1006 // Member names are the ones the scripts use.

/// <summary>
/// The skill component of a combat entity, as far as spawning needs it: it owns the name plate, keeps the
/// plate's offset, kind and pending callback, and the skill-end and stop callbacks (skills come later).
/// </summary>
public class SkillController : Behaviour
{
    /// <summary>The kinds of hurt a hit carries; the numbers are the server's.</summary>
    public enum eHurtType
    {
        NormalHurt = 0,
        Other = 1,
        CritHurt = 2,
        Miss = 3,
        Invincible = 4,
        Thump = 5,
        FIXEDSHIELD = 6,
        SHIELD = 7,
        SHAPESHIFT = 8,
        Drug = 9,
        Injury = 10,
        ROBOT = 11,
        DAZUO = 12,
        SKILLHP = 13,
        AddHp = 100,
        SubHp = 101,
        BUFF_JIANSU = 102,
        BUFF_DINGSHEN = 103,
        BUFF_XUANYUN = 104,
    }

    private readonly List<Action<bool>> _skillEnd = new();
    private readonly List<Action<bool>> _stop = new();
    private Vector2 _topOffset = new(0, 2);
    private bool _setUp;

    public HeadInfo? m_headInfo { get; set; }

    /// <summary>Set by the scripts while a skill runs; the movement agent's replay reads it.</summary>
    public bool isInSkill { get; set; }

    /// <summary>The running skill's id text, or null.</summary>
    public string? m_curSkill { get; set; }

    public EntityBase? entity { get; private set; }

    public ACharacterEntity? Entity { get; set; }

    public int headType { get; private set; }

    /// <summary>The callback run once the name plate exists.</summary>
    public Action? headCallBack { get; private set; }

    public Vector3 TopPosition => Transform.Position + new Vector3(_topOffset.X, _topOffset.Y, 0);

    public Vector2 TopOffset => _topOffset;

    /// <summary>The set-up the engine runs before the first frame; the spawner calls it at once.</summary>
    public void InitSkillController()
    {
        if (_setUp)
        {
            return;
        }

        _setUp = true;
        entity = SceneObject.GetComponent<EntityBase>();
    }

    protected override void Start() => InitSkillController();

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

    public void UpdateNameColor()
    {
    }

    public void SetPetOwnerName(string? name) => PetOwnerName = name;

    public string? PetOwnerName { get; private set; }

    public void RegisterSkillEnd(Action<bool>? callback, int multiple) => Register(_skillEnd, callback, multiple);

    public void RegisterStop(Action<bool>? callback, int multiple) => Register(_stop, callback, multiple);

    public int SkillEndCount => _skillEnd.Count;

    public void StopSkill(float fx, float fz, string name)
    {
        if (m_curSkill is null)
        {
            return;
        }

        m_curSkill = null;
        foreach (var cb in _stop.ToArray())
        {
            cb(true);
        }
    }

    /// <summary>Returns the plate, stops the skill and drops the callbacks.</summary>
    public void Clear()
    {
        m_headInfo = null;
        m_curSkill = null;
        headCallBack = null;
        _skillEnd.Clear();
        _stop.Clear();
        Entity = null;
        headType = 0;
        _topOffset = new Vector2(0, 2);
    }

    private static void Register(List<Action<bool>> list, Action<bool>? callback, int multiple)
    {
        if (multiple == 0)
        {
            list.Clear();
        }

        if (callback is not null)
        {
            list.Add(callback);
        }
    }
}
