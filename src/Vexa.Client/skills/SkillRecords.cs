using System.Numerics;
using Vexa.Engine;
using Vexa.Engine.Behaviours;

namespace Vexa.Client.Skills;

#pragma warning disable IDE1006 // Member names are the ones the scripts use.
#pragma warning disable CA1707

/// <summary>What a record plays now.</summary>
public enum eSkillType
{
    NormalAttack = 0,
    NormalSkill = 1,
    NormalHit = 2,
}

/// <summary>How a clip task times the skill: by its clips or by the duration the scripts gave.</summary>
public enum eSkillTimeType
{
    AnimationTimeType = 0,
    SkillTimeType = 1,
}

public enum eSKillAnimtionType
{
    OldAnimation = 0,
    NewAnimator = 1,
}

/// <summary>One loaded timeline of one entity with its run state (skills and hit reactions alike).</summary>
public class Skill
{
    public Skill()
    {
    }

    public Skill(string id, BehaviourTreeAsset? timeline)
    {
        skillId = id;
        m_SkillBehaviorTree = timeline;
    }

    public string? skillId;
    public List<int>? skillBuffList;
    public bool m_BuffSelf;
    public bool CanInterrupt;
    public float skillCD;
    public float startTime;
    public float m_AnimationTime;
    public SkillTable? m_skillTable;
    public SkillController.HitTable? hitTable;
    public object? targetGo;
    public float skillLeftTime;
    public Vector3 PosSkill;
    public Vector3 m_StartPos;
    public BehaviourTreeAsset? m_SkillBehaviorTree;
    public bool m_IsExecuteEnd;
    public eSkillTimeType m_skillTime;
    public eSKillAnimtionType m_animationType;
    public eSkillType m_skillType = eSkillType.NormalSkill;
    public bool m_isExecute;

    public bool IsExecute
    {
        get => m_isExecute;
        set => m_isExecute = value;
    }

    /// <summary>Clears what one start gave the record; the end flag stays.</summary>
    public void BeforehandReset()
    {
        m_isExecute = false;
        PosSkill = Vector3.Zero;
        targetGo = null;
        skillLeftTime = 0;
    }

    public void Reset()
    {
        BeforehandReset();
        m_IsExecuteEnd = false;
    }

    public void Detroy()
    {
        Reset();
        m_SkillBehaviorTree = null;
    }

    public void Execute()
    {
    }

    public void Interrupt()
    {
    }
}

/// <summary>A skill definition converted from a script skill table.</summary>
public class SkillTable
{
    public int AttKind;
    public int CD;
    public int HitNumType;
    public int FrontSkill;
    public float MoveLength;
    public int CanMove;
    public List<float> ConMoveLength = new();
    public List<int> ConAtt = new();
    public string Name = string.Empty;
    public bool CanBreak;
    public int ID;
    public int SkillTime;
    public int AttRange;
    public int BeforeHurtTime;
    public string skillPath = string.Empty;
    public bool MovePoint;
    public float StartX;
    public float StartY;
    public float StartZ;

    public static SkillTable? LuaToTable(Vexa.Lua.LuaTable? table) => LuaToTable(ScriptTable.From(table));

    /// <summary>
    /// The table's fields; missing keys give 0, empty text or false. A missing "ConMoveLength" or "ConAtt"
    /// reads as an empty list.
    /// </summary>
    public static SkillTable? LuaToTable(ScriptTable? t) => LuaToTable(t, null);

    /// <summary>
    /// The same conversion written into <paramref name="reuse"/> when given (a record converting its table again
    /// at every start keeps one table and its lists).
    /// </summary>
    public static SkillTable? LuaToTable(ScriptTable? t, SkillTable? reuse)
    {
        if (t is null)
        {
            return null;
        }

        var table = reuse ?? new SkillTable();
        table.AttKind = t.Int("AttKind");
        table.CD = t.Int("CD");
        table.HitNumType = t.Int("HitNumType");
        table.FrontSkill = t.Int("FrontSkill");
        table.MoveLength = (float)t.Number("MoveLength");
        table.CanMove = t.Int("CanMove");
        t.ListInto("ConMoveLength", table.ConMoveLength);
        t.ListInto("ConAtt", table.ConAtt);
        table.Name = t.Text("Name");
        table.CanBreak = t.Bool("CanBreak");
        table.ID = t.Int("ID");
        table.SkillTime = t.Int("SkillTime");
        table.AttRange = t.Int("AttRange");
        table.BeforeHurtTime = t.Int("BeforeHurtTime");
        table.skillPath = t.Text("SkillResPath");
        table.MovePoint = t.Number("MovePoint") == 1;
        table.StartX = (float)t.Number("StartX");
        table.StartY = (float)t.Number("StartY");
        table.StartZ = (float)t.Number("StartZ");
        return table;
    }
}
