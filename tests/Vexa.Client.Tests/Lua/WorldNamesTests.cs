/*
 * Checks which names a Lua script can reach by asking Lua for their type, and which clips Role's
 * two sequences request from its model. The constructor registers the components and writes an
 * empty entry script; each test then starts the world itself before it evaluates anything.
 */
using Vexa.Client.Core;
using Vexa.Client.Entities;
using Vexa.Client.Skills;
using Vexa.Client.Tests.Movement;
using Vexa.Engine;

namespace Vexa.Client.Tests.Lua;

/// <summary>The entity and skill names the scripts reach, and those kept from them.</summary>
public sealed class WorldNamesTests : IDisposable
{
    private readonly ScriptWorld _world = new();

    public WorldNamesTests()
    {
        ClientEntry.RegisterComponents();
        _world.MainScript();
    }

    public void Dispose() => _world.Dispose();

    [Theory]
    [InlineData("Norvanta.Skill.Task", "table")]
    [InlineData("Norvanta.Skill.TaskManager", "table")]
    [InlineData("Norvanta.Skill.TaskManager.CreateTask", "function")]
    public void The_skill_tasks_sit_under_their_module_path(string path, string type)
    {
        Assert.True(_world.Start());
        Assert.Equal(type, _world.Global("type(" + path + ")"));
    }

    [Theory]
    [InlineData("TestFunc", true)]
    [InlineData("PlayAction", true)]
    [InlineData("DelayPlay", false)]
    public void Entity_members_are_script_visible_as_bound(string member, bool visible)
    {
        Assert.True(_world.Start());
        // The lookup runs inside Lua, so it sees only what the binding exposes: a member that is
        // not bound reads as nil even when C# can call it, as with DelayPlay.
        var probe = (Vexa.Lua.LuaFunction)_world.Lua.mainLua!.DoString("return function(o, m) return type(o[m]) end")[0]!;
        foreach (var entity in new EntityBase[] { new SceneObject("r").AddComponent<Role>(), new SceneObject("h").AddComponent<MainRole>() })
        {
            Assert.Equal(visible, probe.Invoke<object, string, string>(entity, member) != "nil");
        }
    }

    [Fact]
    public void The_clip_sequences_play_on_the_main_model_and_nothing_without_one()
    {
        Assert.True(_world.Start());
        var role = new SceneObject("r").AddComponent<Role>();
        // With charRes unset, both calls must return without throwing.
        role.TestFunc();
        role.DelayPlay();
        var model = new SceneObject("m").AddComponent<RoleActionTests.ClipModel>();
        role.charRes = model;
        role.TestFunc();
        Assert.Equal(["down01"], model.Played);
        Assert.Equal(["hurtfly", "hurtfly", "hurtfly", "down02", "standup", "idle"], model.Queued);
        model.Queued.Clear();
        // Only Queued was cleared, so Played keeps the first "down01" and gains a second, while
        // Queued shows this sequence alone.
        role.DelayPlay();
        Assert.Equal(["down01", "down01"], model.Played);
        Assert.Equal(["hurtfly", "down02", "standup"], model.Queued);
    }
}
