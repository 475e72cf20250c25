/*
 * Checks that RenderAfterPostEffect puts its draws on a camera and takes everything back when it
 * is switched off. Make builds a character with two skinned renderers, one with the actor shader
 * and one with the lit shader. Enabling adds command buffers after the image effects, swaps the
 * actor shader and creates material copies; disabling must undo all three. The last test covers
 * the pulse of the highlight variant as plain arithmetic.
 */
using Vexa.Client.Cameras;
using Vexa.Client.Tests.Entities;
using Vexa.Engine;
using Vexa.Engine.Rendering;
using EngineCamera = Vexa.Engine.Rendering.Camera;

namespace Vexa.Client.Tests.Cameras;

public sealed class RenderAfterPostTests
{
    /// <summary>
    /// The effect is added only after both renderers exist with their materials, so that it has
    /// them to work on when enabled.
    /// </summary>
    private static (RenderAfterPostEffect After, SkinnedMeshRenderer Actor, SkinnedMeshRenderer Other) Make()
    {
        CameraSetup.Attach();
        var obj = new SceneObject("npc");
        SkinnedMeshRenderer R(string name, string shader)
        {
            var child = new SceneObject(name);
            child.Transform.SetParent(obj.Transform, false);
            var r = child.AddComponent<SkinnedMeshRenderer>();
            r.SharedMaterial = new Material(shader);
            return r;
        }

        var actor = R("body", RenderAfterPostEffect.ActorShaderName);
        var other = R("cape", Shader.LitName);
        return (obj.AddComponent<RenderAfterPostEffect>(), actor, other);
    }

    [Fact]
    public void EnablingTwiceInstallsOneSetAndDisablingRestoresEveryShader()
    {
        using var world = new EntityWorld(ground: false);
        var main = new SceneObject("MainCamera") { Tag = "MainCamera" }.AddComponent<EngineCamera>();
        var (after, actor, other) = Make();
        Assert.False(after.Enabled);
        after.Enabled = true;
        // Enabled has already installed the draws, so this second request must not add more: the
        // count stays at two.
        after.SetAble(true, AfterScreenManager.EffectUseType.MainCamera);
        var draws = main.GetCommandBuffers(CameraEvent.AfterImageEffects);
        Assert.Equal(2, draws.Count);
        Assert.Equal([-1, 0], draws.Select(b => b.Draws[0].Pass));
        Assert.Equal("Lumacraft/actorNothing", actor.SharedMaterial!.ShaderName);
        // A snapshot, because the assertion after disabling needs the copies themselves even if
        // renderMat no longer lists them.
        var copies = after.renderMat.ToArray();

        after.Enabled = false;
        after.SetAble(false, AfterScreenManager.EffectUseType.MainCamera);
        Assert.Empty(main.GetCommandBuffers(CameraEvent.AfterImageEffects));
        Assert.Equal((RenderAfterPostEffect.ActorShaderName, Shader.LitName), (actor.SharedMaterial!.ShaderName, other.SharedMaterial!.ShaderName));
        Assert.All(copies, c => Assert.False(c.IsAlive()));
    }

    [Fact]
    public void TheDrawsLeaveTheCameraTheyWentToAndCopiesOfDestroyedRenderersGoToo()
    {
        using var world = new EntityWorld(ground: false);
        var talk = new SceneObject("NpcCamera").AddComponent<EngineCamera>();
        var (after, actor, _) = Make();
        after.curCamera = talk;
        after.Enabled = true;
        var copies = after.renderMat.ToArray();
        // Cleared while the draws are installed, so the clean-up cannot rely on curCamera and has
        // to remember the camera it used.
        after.curCamera = null;
        // With its renderer gone there is no shader to restore on the actor, yet the material
        // copies made for it must still be destroyed.
        EngineObject.DestroyImmediate(actor.SceneObject);
        after.Enabled = false;
        Assert.Empty(talk.GetCommandBuffers(CameraEvent.AfterImageEffects));
        Assert.All(copies, c => Assert.False(c.IsAlive()));
    }

    [Fact]
    public void TheHighlightPulsesBetweenZeroAndItsTop()
    {
        // With both other arguments at 1, the pulse climbs to 1 at time 1 and is back down to 0.5
        // at 1.5.
        Assert.Equal(0.5f, HightLightRenderAfterPost.Pulse(0.5f, 1f, 1f), 4);
        Assert.Equal(1f, HightLightRenderAfterPost.Pulse(1f, 1f, 1f), 4);
        Assert.Equal(0.5f, HightLightRenderAfterPost.Pulse(1.5f, 1f, 1f), 4);
    }
}
