/*
 * Checks that Lua scripts can use a player's emote component through the generated bindings. The
 * bindings and delegates are registered before the script side starts, and a Lua function is then
 * called with a real Role.
 */
using Vexa.Client.Core;
using Vexa.Client.Entities;
using Vexa.Client.Movement;
using Vexa.Client.Tests.Entities;
using Vexa.Engine;
using Vexa.Lua;

namespace Vexa.Client.Tests.Movement;

public sealed class EmotionBindingTests
{
    [Fact]
    public void The_scripts_reach_a_players_emote_its_states_by_name_and_its_prop_slot()
    {
        using var world = new EntityWorld(ground: false);
        EntityBindings.Install();
        using var lua = new LuaState();
        LuaBinder.RegisterDelegates();
        LuaBinder.Bind(lua);
        lua.StartScriptSide();
        // A member the binder could not expose is listed in Skipped, so this fails early and by
        // name.
        Assert.DoesNotContain(LuaBinder.Skipped, s => s.StartsWith("EmotionAction.", StringComparison.Ordinal)
            || s.StartsWith("MainRole.m_emotion", StringComparison.Ordinal) || s.StartsWith("Role.m_emotion", StringComparison.Ordinal));

        var obj = new SceneObject("Role");
        var role = obj.AddComponent<Role>();
        obj.AddComponent<EmotionAction>();
        var probe = (LuaFunction)lua.DoString("""
            return function(role)
              local e = role.m_emotion
              e:SetEmotioning(1)
              return e:GetEmotioning() .. " " .. EmotionAction.state.tanqin .. " " .. e:GetEnumNameByKey(39)
                .. " " .. tostring(role.m_emotionObject == nil)
            end
            """)[0]!;
        // The parts are the value just set, the number of tanqin, the name for key 39, and the
        // prop slot being nil.
        Assert.Equal("1 49 yes true", probe.Invoke<object, string>(role));
        Assert.Equal(1, role.m_emotion!.m_isEmotioning);
    }
}
