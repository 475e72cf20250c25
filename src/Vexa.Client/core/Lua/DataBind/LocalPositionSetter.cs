using System.Numerics;

namespace Vexa.Client.Core.LuaDataBind;

/// <summary>Moves its target to a local position from a vector field of the model.</summary>
public class LocalPositionSetter : GameObjectSingleSetter<Vector3>
{
    protected override void OnValueChanged(Vector3 value) => cacheTrans!.LocalPosition = value;
}
