/*
 * Runs the entrance effect of the character preview as a routine, once with the effect in a bundle
 * and once with none to be found. In both cases the model must be visible again and the callback
 * must have run. Bundle, map entry and manifest are set up before the routine starts, because the
 * effect is looked up through them.
 */
using System.Numerics;
using Vexa.Client.Data;
using Vexa.Client.Models;
using Vexa.Client.Tests.Data;
using Vexa.Engine;

namespace Vexa.Client.Tests.Models.Interface;

public sealed class CreatePlayerEffectTests
{
    [Fact]
    public void The_entrance_effect_hides_the_model_while_it_loads_and_stands_reset_under_the_preview()
    {
        using var world = new BundleWorld();
        var template = TemplateStore.Adopt(new SceneObject("3_effect"));
        // Values away from the defaults, so that the reset to zero and one can be seen on the
        // instance.
        template.Transform.LocalPosition = new Vector3(1, 2, 3);
        template.Transform.LocalScale = new Vector3(4, 4, 4);
        world.AddBundle("effects.ab").With("assets/res/effect/prefabs/entityeffect/createplayer/3/3_effect.prefab", template);
        world.Map("effect/prefabs/entityeffect/createplayer/3/3_effect|effects.ab|0");
        world.UseManifest();

        var slot = new SceneObject("Slot");
        var preview = slot.AddComponent<CreatePlayer>();
        preview.m_Key = 3;
        preview.playerEntity = ACharacterEntity.CreateEntity<CharacterCommonEntity>();
        var model = preview.playerEntity.SceneObject;
        var called = false;
        preview.StartRoutine(preview.PlayCreateEffect(() => called = true));
        // No frame has run yet: starting the routine must hide the model by itself.
        Assert.False(model.ActiveSelf);
        Assert.False(called);

        Assert.True(world.RunUntil(() => called));
        Assert.True(model.ActiveSelf);
        var effect = slot.Transform.Children.Single(c => c.SceneObject.Name.StartsWith("3_effect", StringComparison.Ordinal));
        Assert.Equal((Vector3.Zero, Vector3.One), (effect.LocalPosition, effect.LocalScale));
    }

    [Fact]
    public void A_missing_effect_still_shows_the_model_again_and_calls_back()
    {
        using var world = new BundleWorld();
        world.UseManifest();
        var preview = new SceneObject("Slot").AddComponent<CreatePlayer>();
        // Nothing is mapped for this key, so the load comes back empty.
        preview.m_Key = 2;
        preview.playerEntity = ACharacterEntity.CreateEntity<CharacterCommonEntity>();
        var called = false;
        preview.StartRoutine(preview.PlayCreateEffect(() => called = true));
        Assert.True(world.RunUntil(() => called));
        Assert.True(preview.playerEntity.SceneObject.ActiveSelf);
        Assert.Empty(preview.Transform.Children);
    }
}
