using Vexa.Engine;

namespace Vexa.Client.Core.LuaDataBind;

/// <summary>A single-value setter on a target object (the own object when none is set).</summary>
public abstract class GameObjectSingleSetter<T> : SingleSetter<T>
{
    public SceneObject? Target;

    protected Transform? cacheTrans;

    protected override void Awake()
    {
        Target ??= SceneObject;
        cacheTrans = Target.Transform;
    }

    public override void OnObjectChanged(object? value)
    {
        if (EngineObject.IsAlive(Target))
        {
            base.OnObjectChanged(value);
        }
    }
}
