namespace Vexa.Client.Core.LuaDataBind;

/// <summary>Switches its target on or off from a bool field of the model.</summary>
public class ActiveSetter : GameObjectSingleSetter<bool>
{
    protected override void OnValueChanged(bool value) => Target!.SetActive(value);
}
