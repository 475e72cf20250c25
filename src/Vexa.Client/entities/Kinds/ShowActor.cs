using Vexa.Client.Models;

namespace Vexa.Client.Entities;

/// <summary>An interface preview avatar on the "UIModel" layer, outside the scene registry.</summary>
public class ShowActor : EntityBase
{
    /// <summary>Builds the preview model; the actor's own finish step runs before the caller's callback.</summary>
    public void InitCharRes(string skeleton, Action<ACharacterEntity>? callback, string header, string face, string body, string hand, string feet, string weapon, string wings, int zuji, int guangxiao)
    {
        modelLoadFinish = false;
        ModelSetup.Make<CharacterCommonEntity>(this, skeleton, ModelSetup.Steps(_ => FinishModel(guangxiao), callback, kindFirst: true), 1);
    }

    private void FinishModel(int guangxiao)
    {
        modelLoadFinish = true;
        KindSteps.ApplyLight(this);
        AddOrRomoveFashionEffect(guangxiao, 1);
    }

    public bool CanSkill() => roleState?.CanSkill() ?? false;
}
