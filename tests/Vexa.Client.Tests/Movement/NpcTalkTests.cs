/*
 * Runs the talk tasks of NPC behaviour trees and checks which lines are spoken and when. Talker
 * builds a world with one NPC whose tree repeats a single task, and passes the task's settings in
 * as character data. Run advances time in small steps and notes each new line of the speech bubble
 * in Heard; the tests move the main role or change the NPC's state between runs and compare the
 * texts and the gaps between them.
 */
using System.Numerics;
using Vexa.Client.Entities;
using Vexa.Client.Movement;
using Vexa.Client.Tests.Entities;
using Vexa.Engine;
using Vexa.Engine.Behaviours;

namespace Vexa.Client.Tests.Movement;

public sealed class NpcTalkTests
{
    private const float Step = 0.1f;

    /// <summary>
    /// A model-less NPC at the origin whose tree (one talk task under a forever repeater) comes from the built-in
    /// resources, the main role far away, and the lines its bubble shows with the game time each came at.
    /// </summary>
    private sealed class Talker : IDisposable
    {
        private float _lastShown = -1;

        /// <summary>
        /// The tree resource and the character data must be in place before InitCharRes, which sets
        /// the NPC up from them.
        /// </summary>
        public Talker(string task, params (string Key, object Value)[] data)
        {
            World = new EntityWorld();
            PlateFixture.Install();
            World.Registry.AddEntityToScene(EntityWorld.Self("me", 15, 15));
            World.Frames(4);
            Role = World.Registry.mainRole!;
            var tree = "BehaviorTree/talk_" + task;
            BuiltinResources.Register(tree + ".asset", new TextAsset(tree, "{\"root\":{\"task\":\"Repeater\",\"fields\":{\"repeatForever\":true},\"children\":[{\"task\":\"" + task + "\"}]}}"));
            var obj = new SceneObject("Npc_t");
            obj.AddComponent<BehaviourTree>();
            Npc = obj.AddComponent<Npc>();
            Npc.npcNo = 7;
            Npc.charData.SetKeyValue("ResType", Npc.ResTypeWithoutModel);
            Npc.charData.SetKeyValue("BehaviorTreePath", tree);
            foreach (var (key, value) in data)
            {
                Npc.charData.SetKeyValue(key, value);
            }

            Npc.InitCharRes("x", null);
            World.Frames(4);
            // Several tests expect silence. Without these checks they would also pass if the tree
            // or the bubble had never been created.
            Assert.NotNull(Npc.m_behaviorTree!.ExternalBehaviour);
            Assert.NotNull(Npc.m_title?.m_bubble);
        }

        public EntityWorld World { get; }

        public Npc Npc { get; }

        public EntityBase Role { get; }

        public List<(float At, string Text)> Heard { get; } = new();

        public IEnumerable<string> Lines => Heard.Select(h => h.Text);

        public void Run(float seconds)
        {
            // Rounding keeps a quotient such as 7.6 / 0.1, which may fall just below 76, from
            // losing a step in the cast.
            for (var i = 0; i < (int)MathF.Round(seconds / Step); i++)
            {
                World.Host.RunFrames(1, Step);
                var bubble = Npc.m_title!.m_bubble!;
                // A new line is recognised by its time and not its text, so the same words spoken
                // twice count twice. A time of zero or less means that nothing has been said yet.
                if (bubble.m_lastTalkTime != _lastShown && bubble.m_lastTalkTime > 0)
                {
                    _lastShown = bubble.m_lastTalkTime;
                    Heard.Add((Time.Now, bubble.m_talkContent!.Value));
                }
            }
        }

        /// <summary>
        /// The NPC stands at the origin, so x is also the distance between the two.
        /// </summary>
        public void RoleAt(float x) => Role.Transform.Position = new Vector3(x, 0, 0);

        public void Dispose() => World.Dispose();
    }

    [Fact]
    public void ASelfTalkingNpcSpeaksItsLinesInTurnEachAfterTheWaitOfTheOneBefore()
    {
        using var t = new Talker("TalkSelf", ("contentCountt", 3), ("start", 1),
            ("talkSelfContent1", "one"), ("talkSelfTime1", 2f), ("talkSelfContent2", "two"), ("talkSelfTime2", 3f),
            ("talkSelfContent3", "three"), ("talkSelfTime3", 1f));
        var start = Time.Now;
        // Lines are due at about 1, 3, 6 and 7 s, so 7.6 s is enough to see the list start over.
        t.Run(7.6f);
        Assert.Equal(["one", "two", "three", "one"], t.Lines);
        // The frames run during setup already use up part of the start delay, which is why the
        // lower bound is below 1.
        Assert.InRange(t.Heard[0].At - start, 0.8f, 1.15f);
        var gaps = t.Heard.Zip(t.Heard.Skip(1), (a, b) => b.At - a.At).ToArray();
        Assert.Equal([2f, 3f, 1f], gaps, new NearComparer(0.15f));
    }

    [Fact]
    public void WhileThePlayerTalksToTheNpcItsSelfTalkTimerRestarts()
    {
        using var t = new Talker("TalkSelf", ("contentCountt", 1), ("start", 2), ("talkSelfContent1", "hm"), ("talkSelfTime1", 2f));
        t.Run(1.5f);
        t.Npc.SetIsMenuIng(true);
        t.Run(5f);
        Assert.Empty(t.Heard);
        t.Npc.SetIsMenuIng(false);
        var freed = Time.Now;
        t.Run(2.5f);
        var line = Assert.Single(t.Heard);
        // 1.5 s of the 2 s delay had passed before the menu opened. The line still comes a full 2
        // s after it closes, not after the remaining 0.5 s.
        Assert.InRange(line.At - freed, 1.9f, 2.2f);
    }

    [Fact]
    public void AnNpcWithoutTalkDataSpeaksNothing()
    {
        using var t = new Talker("TalkSelf");
        t.Run(6f);
        Assert.Empty(t.Heard);
    }

    [Fact]
    public void AnAccostGreetsOnceWithinRangeAndOnlyAgainAfterTheCoolDown()
    {
        using var t = new Talker("AcostPlayer", ("rage", 3), ("acostCount", 2), ("acostStart", 0.5f),
            ("acostContent1", "hello"), ("acostTime1", 1.5f), ("acostContent2", "bye"), ("acostTime2", 1f));

        // The cool-down counts from time 0 too, so nobody is greeted in the first 30 s.
        t.RoleAt(1);
        t.Run(20);
        Assert.Empty(t.Heard);
        t.RoleAt(10);
        // Together with the 20 s before, this takes the clock past 30 s while the role is out of
        // range, so the next approach can be greeted.
        t.Run(12);

        t.RoleAt(2);
        var stepped = Time.Now;
        t.Run(3);
        Assert.Equal(["hello", "bye"], t.Lines);
        Assert.InRange(t.Heard[0].At - stepped, 0.5f, 0.75f);
        Assert.InRange(t.Heard[1].At - t.Heard[0].At, 1.5f, 1.75f);

        // Staying brings nothing more; leaving and coming back within 30 s of the last line brings no new greeting.
        t.Run(10);
        t.RoleAt(10);
        t.Run(5);
        t.RoleAt(2);
        t.Run(10);
        Assert.Equal(2, t.Heard.Count);

        // Seen away once the cool-down is over, the next visit is greeted again.
        t.RoleAt(10);
        // The last line came about 2 s after the role stepped in, so some 26 s have passed by now;
        // these 8 s carry the count past 30.
        t.Run(8);
        t.RoleAt(2);
        t.Run(3);
        Assert.Equal(["hello", "bye", "hello", "bye"], t.Lines);
    }

    [Fact]
    public void APartnerExchangeStartsOnceWhenTheRoleComesNearAndSpeaksItsLines()
    {
        using var t = new Talker("TalkNpc", ("tnRage", 2), ("tnCountt", 2), ("tnStart", 1f),
            ("talkNpcContent1", "psst"), ("talkNpcTime1", 1f), ("talkNpcContent2", "over here"), ("talkNpcTime2", 1f));
        t.Run(3);
        Assert.Empty(t.Heard);
        Assert.False(t.Npc.IsInTalkNpc());

        t.RoleAt(1.5f);
        // The tree repeats its task for the whole 40 s, yet the exchange runs only once and the
        // NPC stays marked as being in it.
        t.Run(40);
        Assert.Equal(["psst", "over here"], t.Lines);
        Assert.True(t.Npc.IsInTalkNpc());
        var calls = t.World.Scripts.Calls.Where(c => c.Name == "NpcBehavoirHelper.SetPartnerTalk").ToList();
        var call = Assert.Single(calls);
        // The scripts are told the number of the NPC that started the exchange.
        Assert.Equal(new object?[] { 7 }, call.Args);
        Assert.True(t.Npc.m_behaviorTree!.FindTask<TalkNpc>()!.m_played);
    }

    [Fact]
    public void APartnerTheScriptsPutInTheExchangeSpeaksWithoutTheRoleNear()
    {
        using var t = new Talker("TalkNpc", ("tnRage", 2), ("tnCountt", 1), ("tnStart", 0.5f), ("talkNpcContent1", "aye"));
        t.Npc.EnterTalkNpc(true);
        t.Run(2);
        Assert.Equal(["aye"], t.Lines);
        // Only the NPC that starts an exchange tells the scripts, so one placed in it by them does
        // not call back.
        Assert.DoesNotContain(t.World.Scripts.Calls, c => c.Name == "NpcBehavoirHelper.SetPartnerTalk");
    }

    private sealed class NearComparer(float tolerance) : IEqualityComparer<float>
    {
        public bool Equals(float x, float y) => MathF.Abs(x - y) <= tolerance;

        /// <summary>
        /// Values within the tolerance count as equal, so their hash codes must match too; one
        /// constant for all is the simple way to ensure that.
        /// </summary>
        public int GetHashCode(float obj) => 0;
    }
}
