namespace Vexa.Client.Entities;

public abstract partial class EntityBase
{
    /// <summary>Switches the model's dissolve state on or off.</summary>
    public void EnableMelt(bool enable) => charRes?.MainMaterial?.SetFloat("_MeltEnable", enable ? 1f : 0f);

    /// <summary>The dissolve amount on the model: 0 whole, 1 gone.</summary>
    public void SetMeltValue(float value) => charRes?.MainMaterial?.SetFloat("_MeltValue", value);
}
