/*
 * Checks what Lua scripts see of the bound C# classes: nested types, platform classes, delegates
 * made from functions, and lists. Each test gets a plain LuaState with the full bindings beside an
 * EntityWorld, with no game scripts started. Most tests evaluate one Lua expression and compare
 * the result; the listener tests add and remove functions from Lua and then raise the event from
 * C#. Extension handlers and the quality manager are static, so they are cleared around each test.
 */
using Vexa.Client.Core;
using Vexa.Client.Entities;
using Vexa.Client.Platform;
using Vexa.Client.Tests.Entities;
using Vexa.Engine;
using Vexa.Engine.Rendering;
using Vexa.Engine.UI;
using Vexa.Lua;

namespace Vexa.Client.Tests.Lua;

/// <summary>The bridge's rules seen from a script over the whole registered surface.</summary>
[Collection(UserConfigCollection.Name)]
public sealed class ScriptBridgeTests : IDisposable
{
    private readonly EntityWorld _world = new();
    private readonly LuaState _lua = new();

    public ScriptBridgeTests()
    {
        // Components and delegate conversions are registered before scripts run, since
        // AddComponent by name and passing a Lua function as a callback both depend on them.
        ClientEntry.RegisterComponents();
        LuaBinder.RegisterDelegates();
        LuaBinder.Bind(_lua);
        LuaBehaviour.ClearExtendEvent();
    }

    public void Dispose()
    {
        // Handlers that wrap Lua functions are dropped while the state still exists; kept in the
        // static list, they would point into a disposed state.
        LuaBehaviour.ClearExtendEvent();
        QualityManager.Forget();
        _lua.Dispose();
        _world.Dispose();
    }

    /// <summary>
    /// Puts "return " in front, so the code must be an expression. Cases that need statements wrap
    /// them in a function that is called at once. Only the first result is returned.
    /// </summary>
    private object? Eval(string code) => _lua.DoString("return " + code)[0];

    /// <summary>
    /// Enum values are compared as doubles, the form in which Lua numbers reach C#. The TargetInfo
    /// rows check that the class is reachable through WorldPathfinding and that no flat global
    /// WorldPathfinding_TargetInfo exists beside it.
    /// </summary>
    [Theory]
    [InlineData("EntityBase.EntityType.EntityType_Self", 1.0)]
    [InlineData("EntityBase.EntityType.EntityType_Ui", 9.0)]
    [InlineData("RoleAction.state.none", 0.0)]
    [InlineData("RoleAction.state.story05", 45.0)]
    [InlineData("CameraFollow.CameraType.ThreeD", 1.0)]
    [InlineData("Fps.Status.Limited", 1.0)]
    [InlineData("SkillController.eHurtType ~= nil", true)]
    [InlineData("RoleStateTransition.RoleState.Dead", 16.0)]
    [InlineData("type(Vexa.LuaBehaviour.UiExtendEventDeal)", "table")]
    [InlineData("type(WorldPathfinding.TargetInfo.New)", "function")]
    [InlineData("type(WorldPathfinding_TargetInfo)", "nil")]
    [InlineData("WorldPathfinding.TargetInfo.New(1002, Vector3.New(1, 0, 2), 0.5, nil, 0).toMapId", 1002.0)]
    public void Nested_enums_and_classes_are_read_under_their_outer_class(string code, object expected) =>
        Assert.Equal(expected, Eval(code));

    /// <summary>
    /// The list row shows that indexing follows C# and not Lua: after adding 'a' and 'b', l[1] is
    /// the second item, so the result is "b" joined with the count 2. Several rows check only that
    /// a member is a function, without calling it.
    /// </summary>
    [Theory]
    [InlineData("(function() local l = System.Collections.Generic.List_string.New() l:Add('a') l:Add('b') return l[1] .. l.Count end)()", "b2")]
    [InlineData("Application.TargetFrameRate >= 0", true)]
    [InlineData("(function() local t = SceneObject.New('T'):AddComponent('Toggle') t.IsOn = true return t.IsOn end)()", true)]
    [InlineData("type(Tweens.Kill)", "function")]
    [InlineData("Ease.OutQuad ~= nil", true)]
    [InlineData("type(SceneObject.New('Bar'):AddComponent('ProgressBar').UpdateProgress)", "function")]
    [InlineData("type(SceneObject.New('Plot'):AddComponent('Cutscene').CutsceneFinished.Remove)", "function")]
    public void Platform_classes_bound_by_kind_answer_from_a_script(string code, object expected) =>
        Assert.Equal(expected, Eval(code));

    // Calls a raise gives after a script adds one function `adds` times and removes it `removes` times.
    [Theory]
    [InlineData("RoleManager.AddEntityAddEventListenr", "RoleManager.RemoveEntityAddEventListenr", "spawn", 2, 0, 1)]
    [InlineData("RoleManager.AddEntityAddEventListenr", "RoleManager.RemoveEntityAddEventListenr", "spawn", 2, 1, 0)]
    [InlineData("RoleManager.AddEntityRemoveEventListenr", "RoleManager.RemoveEntityRemovedEventListenr", "despawn", 2, 1, 0)]
    [InlineData("Vexa.LuaBehaviour.AddExtendEvent", "Vexa.LuaBehaviour.RemoveExtendEvent", "extend", 2, 0, 1)]
    [InlineData("Vexa.LuaBehaviour.AddExtendEvent", "Vexa.LuaBehaviour.RemoveExtendEvent", "extend", 2, 1, 0)]
    [InlineData("Quality:AddQualityChangeDelegate", "Quality:RemoveQualityChangeDelegate", "quality", 2, 1, 1)]
    [InlineData("Quality:AddQualityChangeDelegate", "Quality:RemoveQualityChangeDelegate", "quality", 2, 2, 0)]
    [InlineData("Button.OnClick:AddListener", "Button.OnClick:RemoveListener", "click", 2, 1, 1)]
    [InlineData("Button.OnClick:AddListener", "Button.OnClick:RemoveListener", "click", 1, 1, 0)]
    public void A_script_function_added_twice_is_one_listener_that_removal_removes(string add, string remove, string raise, int adds, int removes, double calls)
    {
        var button = new SceneObject("Ok").AddComponent<Button>();
        // F is one global function, so the adds and removes pass the same Lua value and the bridge
        // has to recognise it each time.
        _lua.DoString("Calls = 0; F = function() Calls = Calls + 1 end; Quality = QualityManager.Instance");
        // The doubled braces insert the test's values into the Lua text. With adds = 2 and removes
        // = 1, F is added twice and then removed once before anything is raised.
        var setUp = (LuaFunction)_lua.DoString($$"""
            return function(button)
              Button = button
              for i = 1, {{adds}} do {{add}}(F) end
              for i = 1, {{removes}} do {{remove}}(F) end
            end
            """)[0]!;
        setUp.Call(button);
        // A removal event needs an entity that is already in the scene. The counter is reset after
        // the spawn, so only calls caused by Clear are counted; the switch below has nothing left
        // to do for this case.
        if (raise == "despawn")
        {
            _world.Registry.AddEntityToScene(EntityWorld.Npc("n", 1, 1));
            _world.Frames(4);
            _lua.DoString("Calls = 0");
            _world.Registry.Clear();
        }

        switch (raise)
        {
            case "spawn":
                _world.Registry.AddEntityToScene(EntityWorld.Npc("n", 1, 1));
                // Adding an entity only requests it; the frames let the spawn complete and its
                // event be raised.
                _world.Frames(4);
                break;
            case "extend":
                LuaBehaviour.ExtendEventDeal(button.SceneObject, "onclick");
                break;
            case "quality":
                // Picks a level that differs from the current one, so that the call is a real
                // change.
                QualityManager.Instance.SetQuality(QualitySettings.Level == 0 ? 1 : 0);
                break;
            case "click":
                button.OnClick.Invoke();
                break;
        }

        // Two rules show in the rows. Entity and extension events ignore the second add, so two
        // adds and one removal give 0 calls. Quality and button events need one removal per add:
        // two adds and one removal still give 1 call, and two removals give 0.
        Assert.Equal(calls, Eval("Calls"));
    }

    [Fact]
    public void Scripts_read_the_roles_of_the_login_reply()
    {
        User_Config.roleInfoList = [new Vexa.Client.Net.RoleInfo { roleName = "Wanderer", roleLevel = 12 }];
        try
        {
            // The C# list keeps its zero-based index in Lua, so the first role is at [0]. Joining
            // the name and the level 12 gives "Wanderer12", without a decimal part.
            Assert.Equal("Wanderer12", Eval("Config.User_Config.roleInfoList[0].roleName .. Config.User_Config.roleInfoList[0].roleLevel"));
        }
        finally
        {
            // The role list is static, so it is cleared even when the assertion fails.
            User_Config.roleInfoList = null;
        }
    }

    [Fact]
    public void A_callback_made_from_its_nested_type_is_the_listener_the_function_gives()
    {
        // Adds the same function twice, once wrapped by calling the delegate type and once plain.
        // Both must give an equal delegate, so the second add is a duplicate and one raise counts
        // 1.
        _lua.DoString("""
            Seen = 0
            F = function(go, name) Seen = Seen + 1 end
            Vexa.LuaBehaviour.AddExtendEvent(Vexa.LuaBehaviour.UiExtendEventDeal(F))
            Vexa.LuaBehaviour.AddExtendEvent(F)
            """);
        LuaBehaviour.ExtendEventDeal(new SceneObject("Panel"), "onclick");
        Assert.Equal(1.0, Eval("Seen"));
        // Removing with the plain function also removes the listener that was added in wrapped
        // form, so the next raise leaves Seen at 1.
        _lua.DoString("Vexa.LuaBehaviour.RemoveExtendEvent(F)");
        LuaBehaviour.ExtendEventDeal(new SceneObject("Panel"), "onclick");
        Assert.Equal(1.0, Eval("Seen"));
    }
}
