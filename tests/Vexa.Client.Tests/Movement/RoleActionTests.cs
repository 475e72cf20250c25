/*
 * Checks which clip and state a RoleAction chooses for the main role, another player and a
 * monster. Make wires one entity by hand with a Move and a ClipModel that records requests instead
 * of animating; a test sends requests to the action, then compares the model's clip with the
 * action's curStatus. Players also carry an EmotionAction, and while it is emoting the requests
 * are answered through it and the scripts. Where an answer depends on per-frame work, the test
 * runs world.Frames between its steps.
 */
using Vexa.Client.Entities;
using Vexa.Client.Models;
using Vexa.Client.Movement;
using Vexa.Client.Tests.Entities;
using Vexa.Engine;
using S = Vexa.Client.Movement.RoleAction.state;

namespace Vexa.Client.Tests.Movement;

public sealed class RoleActionTests
{
    /// <summary>A loaded model that plays one clip at a time and records every play and stop.</summary>
    internal sealed class ClipModel : ACharacterEntity
    {
        /// <summary>
        /// Keeps repeats and order, so a restarted clip shows up as a second entry and a request
        /// that plays nothing leaves the count unchanged.
        /// </summary>
        public readonly List<string> Played = new();
        /// <summary>
        /// Clips asked for after the current one. Nothing here takes them out to play them, so a
        /// test sees exactly what was queued and clears the queue itself.
        /// </summary>
        public readonly Queue<string> Queued = new();
        public int Stops;
        public string? Playing;

        /// <summary>
        /// Marked as loaded at once, because no resource is fetched for it. The case of a missing
        /// model is made by setting charRes to null instead.
        /// </summary>
        public ClipModel() => isLoaded = true;

        public override float EntityWeight { get; set; }

        public override MaterialCollect MainMaterial => CMaterial;

        public override Transform? MeshRoot => null;

        public override float Speed { get => speed; set => speed = value; }

        /// <summary>
        /// Goes through Play, so a faded clip and a plain one look the same to the tests.
        /// </summary>
        public override void Crossfade(string clip) => Play(clip);

        public override void CrossfadeQueue(string clip) => PlayQueue(clip);

        public override bool IsPlaying(string clip) => Playing == clip;

        /// <summary>
        /// The new clip replaces the old one without counting as a stop; Stops rises just when Stop
        /// itself is called.
        /// </summary>
        public override void Play(string clip)
        {
            Playing = clip;
            Played.Add(clip);
        }

        public override void PlayQueue(string clip) => Queued.Enqueue(clip);

        public override void Stop()
        {
            Stops++;
            Playing = null;
        }

        /// <summary>
        /// One length for any clip name, so timing that depends on a clip is the same for all of
        /// them.
        /// </summary>
        public override float GetClipLength(string clip) => 1;

        /// <summary>
        /// Registers an empty object under the joint's name, for code that looks a joint up on the
        /// model.
        /// </summary>
        public void AddJoint(string name) => joints[name] = new SceneObject(name).Transform;
    }

    /// <summary>
    /// Any kind other than "self" or "role" gives a monster, and boss matters for monsters alone.
    /// The entity is not added to the registry, so its move, charRes and roleAction fields are
    /// filled in here by hand. The model is assigned before the RoleAction is added, and the
    /// EmotionAction comes last, for players only.
    /// </summary>
    private static (RoleAction Action, ClipModel Model, EntityBase Entity) Make(string kind, float speed = 5, bool boss = false)
    {
        var obj = new SceneObject(kind);
        EntityBase entity = kind switch
        {
            "self" => obj.AddComponent<MainRole>(),
            "role" => obj.AddComponent<Role>(),
            _ => obj.AddComponent<Monster>(),
        };
        if (entity is Monster m)
        {
            m.isBoss = boss;
        }

        entity.move = obj.AddComponent<Move>();
        entity.move.speed = speed;
        var model = obj.AddComponent<ClipModel>();
        entity.charRes = model;
        var action = obj.AddComponent<RoleAction>();
        entity.roleAction = action;
        if (entity is MainRole or Role)
        {
            obj.AddComponent<EmotionAction>();
        }

        return (action, model, entity);
    }

    private static EmotionAction Emote(EntityBase entity) => entity.SceneObject.GetComponent<EmotionAction>()!;

    /// <summary>
    /// The rows sit on the limits. The main role sprints from 7 upwards, so 6.9 still gives run01.
    /// A boss needs more than 4, so exactly 4 gives run01 and 4.1 gives run02. A monster that is no
    /// boss stays on run01 even at 9.
    /// </summary>
    [Theory]
    [InlineData("self", 7f, false, "run02")]
    [InlineData("self", 6.9f, false, "run01")]
    [InlineData("monster", 4.1f, true, "run02")]
    [InlineData("monster", 4f, true, "run01")]
    [InlineData("monster", 9f, false, "run01")]
    public void TheMoveClipDependsOnKindAndSpeed(string kind, float speed, bool boss, string clip)
    {
        using var world = new EntityWorld(ground: false);
        var (action, model, _) = Make(kind, speed, boss);
        action.SetActionMove();
        Assert.Equal(clip, model.Playing);
        Assert.True(action.IsRun());
    }

    [Theory]
    [InlineData(S.idle, true)]
    [InlineData(S.hurt, true)]
    [InlineData(S.run01, false)]
    [InlineData(S.attack01, false)]
    [InlineData(S.die, false)]
    public void AnotherPlayerTakesAHurtOnlyFromIdleOrHurt(S from, bool taken)
    {
        using var world = new EntityWorld(ground: false);
        var (action, model, _) = Make("role");
        // Puts the role into the starting state first. For run01, attack01 and die the hurt that
        // follows must leave both the clip and the state as they were.
        action.SetActionStatus(from, 1);
        action.SetActionStatus(S.hurt, 1);
        Assert.Equal(taken, model.Playing == "hurt");
        Assert.Equal(taken ? S.hurt : from, action.curStatus);
    }

    public static TheoryData<S> EveryStateAndAnUnnamedOne()
    {
        var data = new TheoryData<S>();
        // emotion_action is left out because it has no clip of its own name: a monster put into it
        // keeps the clip it was playing.
        foreach (var s in Enum.GetValues<S>().Where(s => s != S.emotion_action))
        {
            data.Add(s);
        }

        // A number without a name turns into its digits as text, so the clip expected for this one
        // is "99".
        data.Add((S)99);
        return data;
    }

    [Theory]
    [MemberData(nameof(EveryStateAndAnUnnamedOne))]
    public void EachStatePlaysTheClipOfItsName(S state)
    {
        using var world = new EntityWorld(ground: false);
        var (action, model, _) = Make("monster");
        action.SetActionStatus(state, 1);
        Assert.Equal(state.ToString(), model.Playing);
        Assert.Equal(state, action.curStatus);
    }

    [Fact]
    public void ARepeatedStateRestartsItsClipAndDeathHoldsUntilRevival()
    {
        using var world = new EntityWorld(ground: false);
        var (action, model, entity) = Make("monster");
        action.SetActionStatus("attack01", 1);
        // The model is stopped once between the two plays, which is what makes the same clip start
        // over. The first request finds nothing to stop, hence one stop for two plays.
        action.SetActionStatus("attack01", 1);
        Assert.Equal(["attack01", "attack01"], model.Played);
        Assert.Equal(1, model.Stops);
        Assert.True(action.IsInAttack());

        action.SetActionStatus(S.die, 1);
        // With mapState at 0, a dead monster refuses both idle and appear.
        action.SetActionIdle();
        action.SetActionAppear();
        Assert.Equal(S.die, action.curStatus);
        // A mapState of 2 lets idle through in spite of death. It is set back to 0 below, so that
        // SetReliveStatus has to end the second death by itself.
        entity.mapState = 2;
        action.SetActionIdle();
        Assert.Equal(S.idle, action.curStatus);
        entity.mapState = 0;
        action.SetActionStatus(S.die, 1);
        action.SetReliveStatus();
        Assert.Equal(("idle", S.idle), (model.Playing, action.curStatus));
    }

    [Fact]
    public void FlyingWhileDownAlreadyPlaysOnlyChangesTheStateAndDownQueuesTheStandUp()
    {
        using var world = new EntityWorld(ground: false);
        var (action, model, _) = Make("monster");
        // Going down plays a first clip and queues the rest of the sequence, which ends in idle.
        action.SetRoleDown(false);
        Assert.Equal(["down02", "standup", "idle"], model.Queued);
        Assert.True(action.IsUnderControl());
        // Emptied, and the play count noted, so that anything the fly request plays or queues can
        // be told from what the fall left behind.
        model.Queued.Clear();
        var plays = model.Played.Count;
        action.SetRoleFly(false, false);
        Assert.Equal(S.hurtfly, action.curStatus);
        Assert.Equal(plays, model.Played.Count);
        Assert.Empty(model.Queued);
    }

    [Fact]
    public void IdleIsAnsweredOncePerFrame()
    {
        using var world = new EntityWorld(ground: false);
        var (action, model, _) = Make("monster");
        action.SetActionIdle();
        world.Frames(1);
        Assert.True(action.IsIdle());
        // Changes the clip behind the action's back. The answer given earlier in this frame still
        // stands, so IsIdle stays true until the next frame has it worked out again.
        model.Play("run01");
        Assert.True(action.IsIdle());
        world.Frames(1);
        Assert.False(action.IsIdle());
    }

    [Fact]
    public void TrailsGivenAfterLongFramesWithoutAnyShowDuringAnAttackOnly()
    {
        using var world = new EntityWorld(ground: false);
        var (action, model, _) = Make("monster");
        // Lets the action run for some frames with no trail to handle, so the trail below arrives
        // late.
        world.Frames(5);

        var blade = new SceneObject("blade");
        blade.Transform.SetParent(model.Transform, false);
        var trail = blade.AddComponent<Vexa.Client.Combat.WeaponTrail>();
        // The trail sits on a child of the model, so it has to be found below the object passed
        // in. It is switched off on arrival, as no attack is playing.
        action.SetWeaponTrail(model.SceneObject);
        Assert.False(trail.Enabled);

        // Played on the model directly, without a request to the action: the trail follows the
        // clip that is playing, and the change shows after the next frame.
        model.Play("attack01");
        world.Frames(1);
        Assert.True(action.trailActive);
        Assert.True(trail.Enabled);

        model.Play("idle");
        world.Frames(1);
        Assert.False(action.trailActive);
        Assert.False(trail.Enabled);
    }

    [Fact]
    public void NothingChangesWhileTheModelIsNotLoaded()
    {
        using var world = new EntityWorld(ground: false);
        var (action, _, entity) = Make("monster");
        // Without a model the request is dropped as a whole: the state doesn't move ahead of a
        // clip that can't play, and IsRun answers false instead of failing.
        entity.charRes = null;
        action.SetActionStatus(S.attack02, 1);
        Assert.Equal(S.idle, action.curStatus);
        Assert.False(action.IsRun());
    }

    [Theory]
    [InlineData("self")]
    [InlineData("role")]
    public void WhileEmotingTheEmotePlaysEveryRequestAndTheScriptsPickIdleAndMove(string kind)
    {
        using var world = new EntityWorld(ground: false);
        var (action, model, entity) = Make(kind);
        entity.charData.SetKeyValue("emotion_state", 44);
        var emote = Emote(entity);
        // From here the action's own state reads emotion_action, while the state that was asked
        // for is kept in the emote's curStatus.
        emote.SetEmotioning(1);

        action.SetActionStatus(S.attack01, 1.5f);
        Assert.Equal(("attack01", S.emotion_action, EmotionAction.state.attack01), (model.Playing, action.curStatus, emote.curStatus));
        Assert.Equal(1.5f, model.Speed);

        // An emote name is read with the emote's meaning: value 38 is "zuoyi" there.
        action.SetEmotionActionStatus("zuoyi", 1);
        Assert.Equal("zuoyi", model.Playing);

        var plays = model.Played.Count;
        // While emoting, idle and move play no clip themselves. The scripts are called instead,
        // with the entity and its emotion_state as text, so the number 44 arrives as "44".
        action.SetActionIdle();
        action.SetActionMove();
        Assert.Equal(plays, model.Played.Count);
        Assert.Equal([entity, "44"], world.Scripts.ArgsOf("EmotionActionModel.SetEmotionIdle").Single());
        Assert.Equal([entity, "44"], world.Scripts.ArgsOf("EmotionActionModel.SetEmotionMove").Single());

        // The emote's own answers: a dash is no run there.
        model.Play("dash");
        Assert.False(action.IsRun());
        model.Play("rideidle");
        Assert.True(action.IsIdle());

        // With the emote over, the same idle request plays the clip again and sets the action's
        // own state.
        emote.SetEmotioning(0);
        action.SetActionIdle();
        Assert.Equal(("idle", S.idle), (model.Playing, action.curStatus));
    }

    [Fact]
    public void AMonsterHasNoEmoteAndItsEmoteNamedRequestIsAnActionNumber()
    {
        using var world = new EntityWorld(ground: false);
        var (action, model, _) = Make("monster");
        action.SetEmotionActionStatus("attack01", 1);
        Assert.Equal("attack01", model.Playing);
        // A monster has no emote to read the name with, so the value 38 behind "zuoyi" is taken as
        // an action state. That comes out as emotion_action, which changes the state and leaves
        // the attack clip playing.
        action.SetEmotionActionStatus("zuoyi", 1);
        Assert.Equal(S.emotion_action, action.curStatus);
        Assert.Equal("attack01", model.Playing);
        Assert.Empty(world.Scripts.ArgsOf("EmotionActionModel.SetEmotionIdle"));
    }

    [Fact]
    public void APlayersSprintShowsTheSpeedUpEffectUntilItLeavesTheSprint()
    {
        using var world = new EntityWorld(ground: false);
        var (action, model, entity) = Make("self", speed: 7);
        // The joint and the pooled template are put in place before the sprint starts, so the
        // effect can be made without loading anything.
        model.AddJoint(EntityBase.ShadowJoint);
        // Takes the part after the last slash: "a/b/fx" would give "fx". Without a slash
        // LastIndexOf gives -1, and adding 1 keeps the whole path.
        var name = EntityBase.SpeedEffectPath[(EntityBase.SpeedEffectPath.LastIndexOf('/') + 1)..];
        var template = Vexa.Client.Data.TemplateStore.Park(ObjectTemplate.FromJson(name, $$"""{"name":"{{name}}","objects":[{"id":1,"name":"{{name}}"}]}"""))!;
        Vexa.Client.Cameras.ParticlePrefabLoader.ParticlePool.SpawnPrefabPool(template);

        action.SetActionMove();
        Assert.Equal("run02", model.Playing);
        var effect = Assert.IsType<SceneObject>(entity.SpeedEffect);
        Assert.True(effect.ActiveSelf);
        // A second move request while sprinting must not switch the effect off.
        action.SetActionMove();
        Assert.True(effect.ActiveSelf);

        action.SetActionIdle();
        Assert.False(effect.ActiveSelf);
    }
}
