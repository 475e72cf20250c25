/*
 * Covers riding, meditation and model loading for the main role, and riding and loading for other
 * players. Hero registers three mount models and waits for the main role to load; Other builds on
 * it and adds a second player. A ride usually runs ChangeHorse, which picks the mount, then Ride,
 * then frames, because the mount loads later and horseGo stays null until it is in place. Reports
 * are read from the recorded Network.SendRideHorse calls, whose first argument is 1 for getting on
 * and 0 for getting off.
 */
using System.Numerics;
using Vexa.Client.Cameras;
using Vexa.Client.Entities;
using Vexa.Client.Models;
using Vexa.Client.Movement;
using Vexa.Engine;

namespace Vexa.Client.Tests.Entities;

public sealed class RiderTests
{
    /// <summary>
    /// Builds a small model from JSON and puts it in the loader's pool, so a later load by path
    /// finds it without asset files. The loader's Instance must already exist, so a world has to be
    /// open before this is called.
    /// </summary>
    private static void AddModel(string path, string extraJoint, bool clips = false)
    {
        // The last path segment names the model: "RoleModels/Horses/30008/30008" gives "30008".
        var name = path[(path.LastIndexOf('/') + 1)..];
        var json = """{"name":"N","objects":[{"id":1,"name":"N","children":[{"id":3,"name":"exp_bottom"},{"id":4,"name":"J","transform":{"position":[0,1.2,0]}},{"id":5,"name":"body","components":[{"type":"ScenePrimitive","fields":{"shape":"cube"}}]}]}]}"""
            .Replace("\"N\"", "\"" + name + "\"", StringComparison.Ordinal).Replace("\"J\"", "\"" + extraJoint + "\"", StringComparison.Ordinal);
        BuiltinResources.Register(path, ObjectTemplate.FromJson(name, json));
        var template = Vexa.Client.Data.TemplateStore.Park(BuiltinResources.Load<ObjectTemplate>(path)!)!;
        if (clips)
        {
            var anim = template.AddComponent<Vexa.Engine.Animation.Animation>();
            // With automatic play off, a clip that is found playing was started by the riding
            // code.
            anim.playAutomatically = false;
            foreach (var clip in new[] { "idle", "run" })
            {
                // Looping keeps the one-second clip playing however many frames a test runs.
                var c = new Vexa.Engine.Animation.AnimationClip(clip) { wrapMode = Vexa.Engine.Animation.WrapMode.Loop };
                c.SetCurve("body", "localPosition.y", Vexa.Engine.Animation.AnimationCurve.Linear(0, 0, 1, 0.1f));
                anim.AddClip(c, clip);
            }
        }

        BalancEntityLoader.Instance!.Cache.NormalPool.SpawnPrefabPool(template);
    }

    /// <summary>
    /// The mount models are registered before the hero is added, so they are ready for the first
    /// ride. Loading is asserted here, which lets the tests use charRes and roleAction at once and
    /// makes a failed load show up at its source.
    /// </summary>
    private static MainRole Hero(EntityWorld world)
    {
        foreach (var horse in new[] { 30005, 30008, 30019 })
        {
            AddModel($"RoleModels/Horses/{horse}/{horse}", Horse.SaddleJoint, clips: horse == 30005);
        }

        world.Registry.AddEntityToScene(EntityWorld.Self("me"));
        var hero = (MainRole)world.Registry.mainRole!;
        Assert.True(world.UntilLoaded(hero));
        return hero;
    }

    [Theory]
    [InlineData(30008, -1.3f)]
    [InlineData(30019, -1.2f)]
    [InlineData(30005, 0f)]
    public void AMountStandsUnderItsRiderAtItsOffsetWithTheSaddleAtTheSeat(int horseId, float z)
    {
        using var world = new EntityWorld();
        var hero = Hero(world);
        hero.ChangeHorse(horseId);
        // Comes before Ride so that the seat is known when the mount is attached. The 0.4 replaces
        // the joint's own height of 1.2 from the model, as the saddle check below shows.
        hero.SetHorseData(0, 0.4f, 0, "");
        hero.Ride(true, false);
        world.Frames(3);
        var horse = hero.horseScript!;
        Assert.Equal(Horse.DefaultRideAudio, horse.rideRunAudio);
        var mount = Assert.IsType<SceneObject>(horse.horseGo);
        Assert.Same(hero.Transform, mount.Transform.Parent);
        // The per-mount offset moves the mount's root, while the seat height moves the saddle
        // joint inside it; the two are separate transforms.
        Assert.Equal(new Vector3(0, 0, z), mount.Transform.LocalPosition);
        Assert.Equal(new Vector3(0, 0.4f, 0), horse.horseTrans!.LocalPosition);
        Assert.True(mount.ActiveSelf);
        Assert.Contains(world.Scripts.ArgsOf("Network.SendRideHorse"), a => Equals(a[0], 1));
    }

    /// <summary>
    /// ChangeHorse alone loads no mount, so ten frames pass with horseGo null while roleTrans
    /// already points at the rider's model. That early state must not keep the rider from being
    /// seated when the mount arrives.
    /// </summary>
    [Fact]
    public void ARiderWhoStoodLongWithoutAMountSitsOnTheSaddleOnceOneComes()
    {
        using var world = new EntityWorld();
        var hero = Hero(world);
        hero.ChangeHorse(30008);
        world.Frames(10);
        var horse = hero.horseScript!;
        Assert.Null(horse.horseGo);
        Assert.Same(hero.charRes!.Transform, horse.roleTrans);

        hero.SetHorseData(0, 0.4f, 0, "");
        hero.Ride(true, false);
        world.Frames(3);
        Assert.NotNull(horse.horseGo);
        Assert.True(Vector3.Distance(horse.horseTrans!.Position, horse.roleTrans!.Position) < 1e-5f);

        // Moving the mount's saddle carries the rider along on the next frames.
        horse.horseTrans.LocalPosition = new Vector3(0, 0.9f, 0);
        world.Frames(1);
        Assert.True(Vector3.Distance(horse.horseTrans.Position, horse.roleTrans.Position) < 1e-5f);
    }

    [Fact]
    public void AMountedRiderPlaysTheRideClipsWhileTheMountPlaysItsOwnIdleAndRun()
    {
        using var world = new EntityWorld();
        var hero = Hero(world);
        // 30005 is the one mount that Hero registers with idle and run clips, so IsPlaying can be
        // checked on it.
        hero.ChangeHorse(30005);
        hero.Ride(true, false);
        world.Frames(3);
        var action = hero.roleAction!;
        var mount = hero.horseScript!.charRes!;
        Assert.Equal(RoleAction.state.rideidle, action.curStatus);
        Assert.True(mount.IsPlaying("idle"));

        action.SetActionMove();
        Assert.Equal(RoleAction.state.riderun, action.curStatus);
        Assert.True(mount.IsPlaying("run"));
        action.SetActionIdle();
        Assert.Equal(RoleAction.state.rideidle, action.curStatus);

        // A transformed rider goes on foot; its mount still takes the run.
        hero.isChangeModel = true;
        action.SetActionMove();
        // Either foot run is accepted, since the point is only that riderun is not chosen.
        Assert.True(action.curStatus is RoleAction.state.run01 or RoleAction.state.run02);
        Assert.True(mount.IsPlaying("run"));
        hero.isChangeModel = false;

        // Off the mount, the rider runs and idles on foot again.
        hero.Ride(false, false);
        world.Frames(1);
        action.SetActionMove();
        Assert.NotEqual(RoleAction.state.riderun, action.curStatus);
        action.SetActionIdle();
        Assert.Equal(RoleAction.state.idle, action.curStatus);
    }

    [Fact]
    public void RidingTwiceBuildsOneMountAndGettingOffHidesItForTheNextRideAndReports()
    {
        using var world = new EntityWorld();
        var hero = Hero(world);
        hero.ChangeHorse(30008);
        hero.Ride(true, false);
        world.Frames(3);
        // Kept to compare by reference: both the repeated ride and the dismount must leave this
        // same object in horseGo.
        var first = hero.horseScript!.horseGo;
        hero.Ride(true, false);
        world.Frames(3);
        Assert.Same(first, hero.horseScript.horseGo);
        // The second Ride came while already riding, so it must not report again.
        Assert.Single(world.Scripts.ArgsOf("Network.SendRideHorse"));

        hero.Ride(false, false);
        world.Frames(1);

        // The main role keeps its mount, hidden, so the next ride shows it at once.
        Assert.Same(first, hero.horseScript.horseGo);
        Assert.False(first!.ActiveSelf);
        Assert.Equal(0, world.Scripts.ArgsOf("Network.SendRideHorse")[^1][0]);
    }

    /// <summary>
    /// The ride flag is true when the load is requested and false before any frame can deliver the
    /// model. The model still arrives and fills charRes, but it is left inactive and horseGo, which
    /// marks an accepted mount, stays null.
    /// </summary>
    [Fact]
    public void AMountThatLoadsAfterTheRiderGotOffStaysHidden()
    {
        using var world = new EntityWorld();
        var hero = Hero(world);
        var horse = hero.SceneObject.AddComponent<Horse>();
        hero.horseScript = horse;
        horse.id = 30019;
        hero.charData.isRide = true;
        horse.CreateHorse("30019", false);
        hero.charData.isRide = false;
        world.Frames(3);
        Assert.False(horse.charRes!.SceneObject.ActiveSelf);
        Assert.Null(horse.horseGo);
    }

    [Fact]
    public void ATransformedRiderCannotMount()
    {
        using var world = new EntityWorld();
        var hero = Hero(world);
        hero.isChangeModel = true;
        hero.Ride(true, false);
        world.Frames(3);
        Assert.Null(hero.horseScript!.horseGo);
        // The logged error ties the missing mount to the transformed flag.
        Assert.True(world.Log.Has(LogLevel.Error, Horse.TransformedRiderError));
    }

    [Fact]
    public void MeditationStartsItsSoundOnceAndEachHealingEffectSchedulesItsOwnHide()
    {
        using var world = new EntityWorld();
        var hero = Hero(world);
        hero.SetDaZuo(true);
        // Repeating the call must leave the sound state on, and a single SetDaZuo(false) must
        // still be enough to end it.
        hero.SetDaZuo(true);
        Assert.True(hero.sitSoundOn);
        Assert.True(hero.charData.daZuo);
        hero.SetDaZuo(false);
        Assert.False(hero.sitSoundOn);

        // The effect's template is put in the particle pool first, so that ShowDaZuoHpEffect can
        // spawn it by name.
        var template = Vexa.Client.Data.TemplateStore.Park(ObjectTemplate.FromJson("dazuohuixue", """{"name":"dazuohuixue","objects":[{"id":1,"name":"dazuohuixue"}]}"""))!;
        ParticlePrefabLoader.ParticlePool.SpawnPrefabPool(template);
        hero.ShowDaZuoHpEffect();
        var go = hero.daZuoHpEffGo!;
        Assert.True(go.ActiveSelf);
        world.Host.RunFrames(6, 0.1f);
        hero.ShowDaZuoHpEffect();
        Assert.Same(go, hero.daZuoHpEffGo);
        // Six frames and five frames make 1.1 s since the first showing but only 0.5 s since the
        // second, yet the effect is off: showing it again reuses the object and does not postpone
        // the hide already scheduled.
        world.Host.RunFrames(5, 0.1f);
        Assert.False(go.ActiveSelf);
        hero.ShowDaZuoHpEffect();
        world.Host.RunFrames(11, 0.1f);
        Assert.False(go.ActiveSelf);
    }

    [Fact]
    public void TheHeroClearsWithItsLine()
    {
        using var world = new EntityWorld();
        var hero = Hero(world);
        hero.Clear();
        Assert.Contains(world.Log.Lines, l => l.Message == "----->MainRole , Clear !!");
    }

    /// <summary>
    /// For a Role the callback comes first and modelLoadFinish is set after it, so code in the
    /// callback cannot rely on that flag.
    /// </summary>
    [Fact]
    public void AWholeModelsCallbackRunsBeforeItsFinishStep()
    {
        const int type = 1;
        using var world = new EntityWorld();
        var role = new SceneObject("Player_x").AddComponent<Role>();
        // Null means the callback has not run yet, which also serves as the condition for running
        // more frames.
        bool? seen = null;
        role.InitCharRes(type, type == 1 ? "RoleModels/Bosses/71001/71001" : "RoleAnimations/Skeletons/1",
            _ => seen = role.modelLoadFinish, "", "", "", "", "", "", "", 0, 0);
        for (var i = 0; i < 90 && seen is null; i++)
        {
            world.Frames(1);
        }

        Assert.Equal(false, seen);
        // No frame has run since the callback was seen, so the finish step must follow it within
        // the same frame.
        Assert.True(role.modelLoadFinish);
    }

    /// <summary>
    /// The main role and the preview actor use the opposite order from Role: modelLoadFinish is
    /// already true inside the callback. A change to shared loading code has to keep both orders.
    /// </summary>
    [Theory]
    [InlineData("hero")]
    [InlineData("preview")]
    public void TheLocalPlayersAndThePreviewsFinishStepRunsBeforeTheCallback(string kind)
    {
        using var world = new EntityWorld();
        var obj = new SceneObject("x");
        EntityBase entity = kind == "hero" ? obj.AddComponent<MainRole>() : obj.AddComponent<ShowActor>();
        bool? seen = null;
        void Callback(ACharacterEntity _) => seen = entity.modelLoadFinish;
        // InitCharRes is called through the concrete types, whose versions do not take the leading
        // model type that Role's does.
        if (entity is MainRole hero)
        {
            hero.InitCharRes("RoleModels/Bosses/71001/71001", Callback, "", "", "", "", "", "", "", 0, 0);
        }
        else
        {
            ((ShowActor)entity).InitCharRes("RoleModels/Bosses/71001/71001", Callback, "", "", "", "", "", "", "", 0, 0);
        }

        for (var i = 0; i < 90 && seen is null; i++)
        {
            world.Frames(1);
        }

        Assert.Equal(true, seen);
    }

    /// <summary>
    /// Model type 5 is not one that Role loads, so charRes is still null when the call returns.
    /// </summary>
    [Fact]
    public void APlayerOfAnotherModelTypeGetsNoModel()
    {
        using var world = new EntityWorld();
        var role = new SceneObject("Player_y").AddComponent<Role>();
        role.InitCharRes(5, "x", null, "", "", "", "", "", "", "", 0, 0);
        Assert.Null(role.charRes);
    }

    private static Role Other(EntityWorld world)
    {
        // Called for its effects: it registers the mount models and puts the main role in the
        // scene. The returned hero is not needed.
        Hero(world);
        world.Registry.AddEntityToScene(EntityWorld.Player("p", 2, 2));
        // The pattern also fails while the entity is missing, so one loop waits both for the
        // player to appear and for its model to load.
        for (var i = 0; i < 60 && RoleManager.GetSceneEntityById("p") is not Role { charRes: not null }; i++)
        {
            world.Frames(1);
        }

        return (Role)RoleManager.GetSceneEntityById("p")!;
    }

    /// <summary>
    /// Tests the condition before each frame, so nothing runs if it already holds. After 120 frames
    /// it returns without failing and leaves the verdict to the caller's next assertion.
    /// </summary>
    private static void Until(EntityWorld world, Func<bool> done)
    {
        for (var i = 0; i < 120 && !done(); i++)
        {
            world.Frames(1);
        }
    }

    /// <summary>
    /// The shader depends on both sides: the main role uses the actor family and others the
    /// actorOther family, and mount 30008 takes the cull-off variant in each.
    /// </summary>
    [Theory]
    [InlineData(true, 30008, "Lumacraft/actor cull off")]
    [InlineData(true, 30019, "Lumacraft/actor")]
    [InlineData(false, 30008, "Lumacraft/actorOther Cull off")]
    [InlineData(false, 30005, "Lumacraft/actorOther")]
    public void TheMainRoleMountsWithItsFlagAndReportAndAnotherPlayerWithoutThem(bool hero, int horseId, string shader)
    {
        using var world = new EntityWorld();
        EntityBase rider = hero ? Hero(world) : Other(world);
        // Has to be stored before Ride, because the mount takes its nameOffset from it; getting
        // off sets that offset back to 0.
        rider.charData.SetKeyValue("HorseHeadOffset", 0.8f);
        rider.ChangeHorse(horseId);
        rider.Ride(true, false);
        // MainRole and Role each expose horseScript themselves, hence the two casts.
        var horse = hero ? ((MainRole)rider).horseScript! : ((Role)rider).horseScript!;
        Until(world, () => horse.horseGo is not null);
        Assert.Equal(shader, horse.appliedShader);
        Assert.Equal(hero, rider.roleState!.IsInState(Vexa.Client.Movement.RoleStateTransition.Horse));
        Assert.Equal(hero ? 1 : 0, world.Scripts.ArgsOf("Network.SendRideHorse").Count);
        Assert.Equal(0.8f, horse.nameOffset);
        // Either sign counts as an attempt to show the appear effect: a live transform, or a
        // logged error naming it when it cannot be loaded. For another player neither may be
        // present.
        Assert.Equal(hero, horse.horseEffectTrans is not null || world.Log.Has(LogLevel.Error, Horse.AppearEffect));

        // Seated on the saddle every frame.
        world.Frames(1);
        Assert.True(Vector3.Distance(horse.horseTrans!.Position, rider.charRes!.Transform.Position) < 1e-4f);

        var mount = horse.horseGo!;
        rider.Ride(false, false);
        world.Frames(1);
        Assert.False(rider.roleState.IsInState(Vexa.Client.Movement.RoleStateTransition.Horse));
        Assert.Equal(0f, horse.nameOffset);
        // The rider's model goes back to its own origin, since it was moved onto the saddle while
        // riding.
        Assert.Equal(Vector3.Zero, rider.charRes.Transform.LocalPosition);
        if (hero)
        {
            Assert.Same(mount, horse.horseGo);
            Assert.False(mount.ActiveSelf);
            Assert.Equal(0, world.Scripts.ArgsOf("Network.SendRideHorse")[^1][0]);
        }
        else
        {
            // Another player's mount is let go on getting off, whereas the main role keeps its
            // own, hidden, for the next ride.
            Assert.Null(horse.horseGo);
            Assert.Empty(world.Scripts.ArgsOf("Network.SendRideHorse"));
        }
    }

    [Fact]
    public void ChangingToTheSameMountDoesNothingAndToAnotherWhileRidingMountsAgain()
    {
        using var world = new EntityWorld();
        var hero = Hero(world);
        hero.ChangeHorse(30008);
        hero.Ride(true, false);
        var horse = hero.horseScript!;
        Until(world, () => horse.horseGo is not null);
        // Taken as a baseline, so the checks below depend on how many reports each change adds and
        // not on the total.
        var reports = world.Scripts.ArgsOf("Network.SendRideHorse").Count;
        hero.ChangeHorse(30008);
        world.Frames(2);
        Assert.Equal(reports, world.Scripts.ArgsOf("Network.SendRideHorse").Count);

        hero.ChangeHorse(30019);
        // horseGo alone could still be the old mount, which has the cull-off shader; waiting for
        // the plain shader as well makes sure that 30019 has been set up.
        Until(world, () => horse.horseGo is not null && horse.appliedShader == Horse.selfShaderName);
        Assert.Equal(30019, horse.id);
        Assert.Equal(Horse.specialHorsePos1, horse.horseGo!.Transform.LocalPosition);
        Assert.Equal(reports + 1, world.Scripts.ArgsOf("Network.SendRideHorse").Count);

        // Off the mount, a change only lets the mount go.
        hero.Ride(false, false);
        hero.ChangeHorse(30005);
        // No frame runs before this check, so ChangeHorse must let the hidden mount go during the
        // call itself.
        Assert.Null(horse.horseGo);
    }

    [Fact]
    public void TheMountsClipsPlayOnlyOnceItHasLoadedAndTheRiderRides()
    {
        using var world = new EntityWorld();
        var hero = Hero(world);
        var horse = hero.SceneObject.AddComponent<Horse>();
        hero.horseScript = horse;
        // Both calls must cope with a Horse that has no mount yet and return false instead of
        // throwing.
        Assert.False(horse.SetHorseIdle());
        Assert.False(horse.SetHorseMove());
        hero.ChangeHorse(30008);
        hero.Ride(true, false);
        Until(world, () => horse.horseGo is not null);
        // The flag is cleared directly and not through Ride, so the mount stays loaded and the
        // riding state is the only thing that changes.
        hero.charData.isRide = false;
        Assert.False(horse.SetHorseIdle());
    }

    [Fact]
    public void FootprintsMoveOntoTheMountAndBack()
    {
        using var world = new EntityWorld();
        var hero = Hero(world);
        // The value 3 matches the object named "zuji_3" below, and the holder stands beside
        // exp_bottom, under the same parent.
        hero.charData.SetKeyValue("effect_zuji", 3);
        var bottom = hero.charRes!.GetJointTransform("exp_bottom")!;
        var holder = new SceneObject(Horse.FootprintHolder);
        holder.Transform.SetParent(bottom.Parent, false);
        var print = new SceneObject("zuji_3");
        print.Transform.SetParent(holder.Transform, false);
        // A position away from zero makes the reset visible when the footprint is moved onto the
        // mount.
        print.Transform.LocalPosition = new Vector3(1, 2, 3);
        hero.ChangeHorse(30008);
        hero.Ride(true, false);
        var horse = hero.horseScript!;
        Until(world, () => horse.horseGo is not null);
        // The mount model from AddModel has no such holder, so the riding code must create it
        // while mounting.
        var mountSide = horse.charRes!.GetJointTransform("exp_bottom")!.Parent!.Find(Horse.FootprintHolder)!;
        Assert.Same(mountSide, print.Transform.Parent);
        Assert.Equal(Vector3.Zero, print.Transform.LocalPosition);
        hero.Ride(false, false);
        // Checked without running a frame: the footprint returns to the rider's holder inside the
        // Ride call.
        Assert.Same(holder.Transform, print.Transform.Parent);
    }
}
