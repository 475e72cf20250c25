using Vexa.Client.Core;
using Vexa.Client.Entities;
using Vexa.Engine;
using Vexa.Engine.Behaviours;

namespace Vexa.Client.Movement;

#pragma warning disable IDE1006 // Member names are the ones the tree assets and scripts use.
#pragma warning disable CA1051

/// <summary>What the NPC talk tasks share: the NPC of the tree's object, the main role, and speech to the title bubble.</summary>
public abstract class NpcTalkTask : ActionTask
{
    /// <summary>How long one spoken line stays in the bubble.</summary>
    public const float SpeakSeconds = 2f;

    protected static float Now => Time.Now;

    protected Npc? FindNpc() => GetComponent<Npc>();

    /// <summary>The main role's transform; taken again while there is none (the NPC may start before the role enters).</summary>
    protected static Transform? RoleTransform(ref Transform? held)
    {
        if (held is null || !held.IsAlive())
        {
            held = RoleManager.Instance?.mainRole is { } role && role.IsAlive() ? role.Transform : null;
        }

        return held;
    }

    protected static bool InRange(Transform? self, Transform? role, float range) =>
        self is not null && role is not null && System.Numerics.Vector3.Distance(self.Position, role.Position) <= range;

    protected static void Say(Npc npc, string? content)
    {
        // Missing data reads as empty lines: nothing to show.
        if (!string.IsNullOrEmpty(content))
        {
            npc.Speak(content, SpeakSeconds);
        }
    }
}

/// <summary>The NPC talks to itself: its lines in turn, each after the wait that came with the one before.</summary>
public sealed class TalkSelf : NpcTalkTask
{
    public Npc? m_selfScript;
    public float m_interval = 5f;
    public float m_lastTalkTime;
    public string m_speakContent = string.Empty;
    public int m_loopCount;
    public int m_count;

    public override void OnTreeStart()
    {
        m_selfScript = FindNpc();
        if (m_selfScript is null)
        {
            return;
        }

        (m_loopCount, m_interval) = m_selfScript.SetTalkSelfInitData();
        m_speakContent = m_selfScript.SetNextSpeakData(1).Content;
        m_lastTalkTime = Now;
    }

    public override BehaviourStatus OnUpdate()
    {
        if (m_selfScript is not { } npc || !npc.IsAlive())
        {
            return BehaviourStatus.Failure;
        }

        if (npc.IsInteractiveWithPlayer())
        {
            m_lastTalkTime = Now;
            return BehaviourStatus.Failure;
        }

        if (Now - m_lastTalkTime < m_interval)
        {
            return BehaviourStatus.Success;
        }

        m_count = m_count + 1 > m_loopCount ? 1 : m_count + 1;
        (m_speakContent, m_interval) = npc.SetNextSpeakData(m_count);
        Say(npc, m_speakContent);
        m_lastTalkTime = Now;
        return BehaviourStatus.Success;
    }
}

/// <summary>
/// The NPC greets the main role when it steps within range: its lines after the start wait, each further one after
/// the wait given with the one before, then it holds; a new greeting needs the role seen away after the cool-down.
/// </summary>
public sealed class AcostPlayer : NpcTalkTask
{
    public Npc? m_selfScript;
    public float m_talkDistance = 1f;
    public int m_contentCount;
    public float m_start;
    public float m_interval = 30f;
    public float m_waitTime;
    public float m_lastTalkTime;
    public bool m_acosted;
    public bool m_isLeave = true;
    public int m_count;
    public string m_content = string.Empty;
    public Transform? m_selfTR;
    public Transform? m_roleTR;

    public override void OnTreeStart()
    {
        m_selfScript = FindNpc();
        m_selfTR = m_selfScript?.Transform;
        m_roleTR = null;
        RoleTransform(ref m_roleTR);
        if (m_selfScript is not null)
        {
            (m_talkDistance, m_contentCount, m_start) = m_selfScript.SetAcostInitData();
        }
    }

    public override BehaviourStatus OnUpdate()
    {
        if (m_selfScript is not { } npc || !npc.IsAlive())
        {
            return BehaviourStatus.Failure;
        }

        if (npc.IsInteractiveWithPlayer())
        {
            return BehaviourStatus.Failure;
        }

        var now = Now;
        if (m_isLeave && now - m_lastTalkTime < m_interval)
        {
            return BehaviourStatus.Failure;
        }

        if (!InRange(m_selfTR, RoleTransform(ref m_roleTR), m_talkDistance))
        {
            if (now - m_lastTalkTime >= m_interval)
            {
                m_acosted = false;
            }

            m_isLeave = true;
            return BehaviourStatus.Failure;
        }

        if (!m_acosted)
        {
            m_count = 0;
            m_waitTime = m_start;
            m_lastTalkTime = now;
            m_acosted = true;
            m_isLeave = false;
            return BehaviourStatus.Running;
        }

        if (m_count > m_contentCount)
        {
            return now - m_lastTalkTime < m_interval ? BehaviourStatus.Running : BehaviourStatus.Failure;
        }

        if (now - m_lastTalkTime <= m_waitTime)
        {
            return BehaviourStatus.Running;
        }

        m_count++;
        if (m_count <= m_contentCount)
        {
            (m_content, m_waitTime) = npc.SetNextAcostData(m_count);
            Say(npc, m_content);
            m_lastTalkTime = now;
        }

        return BehaviourStatus.Running;
    }
}

/// <summary>
/// The NPC opens a scripted exchange with its partner once the main role comes near, speaks its lines in turn,
/// then answers running for its cool-down and failure once, over and over.
/// </summary>
public sealed class TalkNpc : NpcTalkTask
{
    public Npc? m_selfScript;
    public float m_talkDistance = 1f;
    public int m_contentCount;
    public float m_interval;
    public int m_count;
    public string m_content = string.Empty;
    public float m_lastTalkTime;
    public bool m_played;
    public float m_CD = 30f;
    public Transform? m_selfTR;
    public Transform? m_roleTR;

    public override void OnTreeStart()
    {
        m_selfScript = FindNpc();
        m_selfTR = m_selfScript?.Transform;
        m_roleTR = null;
        RoleTransform(ref m_roleTR);
        m_lastTalkTime = Now;
        if (m_selfScript is not null)
        {
            (m_talkDistance, m_contentCount, m_interval) = m_selfScript.SetTalkNpcInitData();
            m_content = m_selfScript.SetNextTalkNpcData(1).Content;
        }
    }

    public override BehaviourStatus OnUpdate()
    {
        if (m_selfScript is not { } npc || !npc.IsAlive())
        {
            return BehaviourStatus.Failure;
        }

        var now = Now;
        if (npc.IsInteractiveWithPlayer())
        {
            m_lastTalkTime = now;
            return BehaviourStatus.Failure;
        }

        if (m_played)
        {
            if (now - m_lastTalkTime <= m_CD)
            {
                return BehaviourStatus.Running;
            }

            m_lastTalkTime = now;
            return BehaviourStatus.Failure;
        }

        if (!npc.IsInTalkNpc() && InRange(m_selfTR, RoleTransform(ref m_roleTR), m_talkDistance))
        {
            npc.EnterTalkNpc(true);
            Util.CallMethod("NpcBehavoirHelper", "SetPartnerTalk", npc.npcNo);
        }

        if (!npc.IsInTalkNpc())
        {
            m_lastTalkTime = now;
            return BehaviourStatus.Failure;
        }

        if (m_count > m_contentCount)
        {
            m_played = true;
            return BehaviourStatus.Running;
        }

        if (now - m_lastTalkTime < m_interval)
        {
            return BehaviourStatus.Running;
        }

        m_count++;
        if (m_count <= m_contentCount)
        {
            (m_content, m_interval) = npc.SetNextTalkNpcData(m_count);
            Say(npc, m_content);
            m_lastTalkTime = now;
        }
        else
        {
            m_played = true;
        }

        return BehaviourStatus.Running;
    }
}

/// <summary>Finds the partner NPC named in the tree and succeeds at once.</summary>
public sealed class TalkWithNpc : NpcTalkTask
{
    public string m_mateId = string.Empty;
    public Npc? m_mateScript;
    public SharedBool talkWithPlayer = new();

    public override void OnTreeStart() =>
        m_mateScript = string.IsNullOrEmpty(m_mateId) ? null : RoleManager.GetSceneEntityById(m_mateId) as Npc;

    public override BehaviourStatus OnUpdate() => BehaviourStatus.Success;
}

/// <summary>A marker holding an NPC id.</summary>
public class NpcView : Behaviour
{
    public string npcId { get; set; } = string.Empty;

    public void addNpc()
    {
    }
}

/// <summary>The task kinds of the NPC trees, under the names the tree assets use.</summary>
public static class NpcTalkTasks
{
    public static void Register()
    {
        TaskRegistry.Register<FaceTarget>();
        TaskRegistry.Register<TalkSelf>();
        TaskRegistry.Register<AcostPlayer>();
        TaskRegistry.Register<TalkNpc>();
        TaskRegistry.Register<TalkWithNpc>();
    }
}
