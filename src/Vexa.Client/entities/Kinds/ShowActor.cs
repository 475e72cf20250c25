using Vexa.Client.Cameras;
using Vexa.Client.Models;

namespace Vexa.Client.Entities;

/// <summary>An interface preview avatar on the "UIModel" layer, outside the scene registry.</summary>
public class ShowActor : EntityBase
{
    /// <summary>
    /// Builds the preview avatar at full atlas size; the actor's own finish step runs before the caller's
    /// callback. <paramref name="zuji"/> is taken for the scripts' call shape and has no effect here.
    /// </summary>
    public void InitCharRes(string skeleton, Action<ACharacterEntity>? callback, string header, string face, string body, string hand, string feet, string weapon, string wings, int zuji, int guangxiao)
    {
        modelLoadFinish = false;
        var model = ModelSetup.MakeAvatar(this, new ModelSetup.AvatarPaths(skeleton, header, face, body, hand, feet, weapon, wings),
            ModelSetup.Steps(_ => FinishModel(guangxiao), callback, kindFirst: true), m =>
            {
                m.downSampler = 1;
                m.ShaderName = ModelShaders.Actor;
            });

        // Panels that blur the scene draw the preview after their post effects; the panel switches it on.
        var after = model.SceneObject.GetComponent<RenderAfterPostEffect>() ?? model.SceneObject.AddComponent<RenderAfterPostEffect>();
        after.Enabled = false;
    }

    private void FinishModel(int guangxiao)
    {
        modelLoadFinish = true;
        KindSteps.ApplyLight(this);
        AddOrRomoveFashionEffect(guangxiao, 1);
    }

    public bool CanSkill() => roleState?.CanSkill() ?? false;
}
