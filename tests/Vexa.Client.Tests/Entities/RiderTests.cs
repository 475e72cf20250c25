using System.Numerics;
using Vexa.Client.Cameras;
using Vexa.Client.Entities;
using Vexa.Client.Models;
using Vexa.Engine;

namespace Vexa.Client.Tests.Entities;

public sealed class RiderTests
{
    private static void AddModel(string path, string extraJoint)
    {
        var name = path[(path.LastIndexOf('/') + 1)..];
        var json = """{"name":"N","objects":[{"id":1,"name":"N","children":[{"id":3,"name":"exp_bottom"},{"id":4,"name":"J","transform":{"position":[0,1.2,0]}}]}]}"""
            .Replace("\"N\"", "\"" + name + "\"", StringComparison.Ordinal).Replace("\"J\"", "\"" + extraJoint + "\"", StringComparison.Ordinal);
        BuiltinResources.Register(path, ObjectTemplate.FromJson(name, json));
        BalancEntityLoader.Instance!.Cache.NormalPool.SpawnPrefabPool(Vexa.Client.Data.TemplateStore.Park(BuiltinResources.Load<ObjectTemplate>(path)!)!);
    }

    private static MainRole Hero(EntityWorld world)
    {
        foreach (var horse in new[] { 30005, 30008, 30019 })
        {
            AddModel($"RoleModels/Horses/{horse}/{horse}", Horse.SaddleJoint);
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
        hero.SetHorseData(0, 0.4f, 0, "");
        hero.Ride(true, false);
        world.Frames(3);
        var horse = hero.horseScript!;
        Assert.Equal(Horse.DefaultRideAudio, horse.rideRunAudio);
        var mount = Assert.IsType<SceneObject>(horse.horseGo);
        Assert.Same(hero.Transform, mount.Transform.Parent);
        Assert.Equal(new Vector3(0, 0, z), mount.Transform.LocalPosition);
        Assert.Equal(new Vector3(0, 0.4f, 0), horse.horseTrans!.LocalPosition);
        Assert.True(mount.ActiveSelf);
        Assert.Contains(world.Scripts.ArgsOf("Network.SendRideHorse"), a => Equals(a[0], 1));
    }

    [Fact]
    public void RidingTwiceBuildsOneMountAndGettingOffRemovesItAndReports()
    {
        using var world = new EntityWorld();
        var hero = Hero(world);
        hero.ChangeHorse(30008);
        hero.Ride(true, false);
        world.Frames(3);
        var first = hero.horseScript!.horseGo;
        hero.Ride(true, false);
        world.Frames(3);
        Assert.Same(first, hero.horseScript.horseGo);
        Assert.Single(world.Scripts.ArgsOf("Network.SendRideHorse"));

        hero.Ride(false, false);
        world.Frames(1);
        Assert.Null(hero.horseScript.horseGo);
        Assert.Equal(0, world.Scripts.ArgsOf("Network.SendRideHorse")[^1][0]);
    }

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
        Assert.True(world.Log.Has(LogLevel.Error, "cannot mount"));
    }

    [Fact]
    public void MeditationStartsItsSoundOnceAndEachHealingEffectSchedulesItsOwnHide()
    {
        using var world = new EntityWorld();
        var hero = Hero(world);
        hero.SetDaZuo(true);
        hero.SetDaZuo(true);
        Assert.True(hero.sitSoundOn);
        Assert.True(hero.charData.daZuo);
        hero.SetDaZuo(false);
        Assert.False(hero.sitSoundOn);

        var template = Vexa.Client.Data.TemplateStore.Park(ObjectTemplate.FromJson("dazuohuixue", """{"name":"dazuohuixue","objects":[{"id":1,"name":"dazuohuixue"}]}"""))!;
        ParticlePrefabLoader.ParticlePool.SpawnPrefabPool(template);
        hero.ShowDaZuoHpEffect();
        var go = hero.daZuoHpEffGo!;
        Assert.True(go.ActiveSelf);
        world.Host.RunFrames(6, 0.1f);
        hero.ShowDaZuoHpEffect();
        Assert.Same(go, hero.daZuoHpEffGo);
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

    [Fact]
    public void AWholeModelsCallbackRunsBeforeItsFinishStep()
    {
        const int type = 1;
        using var world = new EntityWorld();
        var role = new SceneObject("Player_x").AddComponent<Role>();
        bool? seen = null;
        role.InitCharRes(type, type == 1 ? "RoleModels/Bosses/71001/71001" : "RoleAnimations/Skeletons/1",
            _ => seen = role.modelLoadFinish, "", "", "", "", "", "", "", 0, 0);
        for (var i = 0; i < 90 && seen is null; i++)
        {
            world.Frames(1);
        }

        Assert.Equal(false, seen);
        Assert.True(role.modelLoadFinish);
    }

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

    [Fact]
    public void APlayerOfAnotherModelTypeGetsNoModel()
    {
        using var world = new EntityWorld();
        var role = new SceneObject("Player_y").AddComponent<Role>();
        role.InitCharRes(5, "x", null, "", "", "", "", "", "", "", 0, 0);
        Assert.Null(role.charRes);
    }
}
