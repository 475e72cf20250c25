/*
 * Drives the level-of-detail testbed with a player and a move target that Start finds by path.
 * Update steps the player toward the target and passes its new position to the testbed for
 * drawing. The target jumps to a random point on the Move button, or on arrival while Always Move
 * is on.
 */
using System.Numerics;
using Vexa.Engine;
using Vexa.Engine.Gui;
using Vexa.Engine.Rendering;

namespace Vexa.Client.DevTools;

/// <summary>Runs the level-of-detail test scene: the player walks to the move target, the testbed scores around it.</summary>
public sealed class UTestBootstrap : Behaviour
{
    public const float PlayerSpeed = 100f;

    public bool _alwaysMove;

    public UTestMetaLod m_testbed { get; set; } = new();

    public SceneObject? m_player { get; private set; }

    public SceneObject? m_moveTarget { get; private set; }

    protected override void Start()
    {
        m_testbed.Init();
        m_player = RoadDriver.FindPath("Simulation/Player");
        m_moveTarget = RoadDriver.FindPath("Simulation/MoveTarget");
    }

    protected override void Update()
    {
        if (m_player is { } player && player.IsAlive() && m_moveTarget is { } target && target.IsAlive())
        {
            var from = player.Transform.Position;
            var to = target.Transform.Position;
            var distance = Vector3.Distance(from, to);
            // Closer than this counts as arrived, which also keeps the division by distance below
            // away from zero.
            if (distance > 1f)
            {
                var step = PlayerSpeed * Time.DeltaTime;
                // Lands on the target rather than overshooting: a 0.02 second frame gives a step
                // of 2, which covers a distance of 1.5 whole and a fifth of 10.
                player.Transform.Position = step >= distance ? to : from + ((to - from) / distance * step);
            }
            else if (_alwaysMove)
            {
                target.Transform.Position = m_testbed.NewRandomPoint(0.8f);
            }

            m_testbed.Update(player.Transform.Position);
        }
    }

    protected override void OnGUI()
    {
        var h = Screen.Height;
        if (Gui.Button(new Rect(50f, (0.1f * h) - 40f, 80f, 40f), "Move") && m_moveTarget is { } target && target.IsAlive())
        {
            target.Transform.Position = m_testbed.NewRandomPoint(0.8f);
        }

        _alwaysMove = Gui.Toggle(new Rect(50f, 0.2f * h, 100f, 20f), _alwaysMove, "Always Move");
    }
}
