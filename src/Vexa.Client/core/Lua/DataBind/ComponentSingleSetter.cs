using Vexa.Engine;

namespace Vexa.Client.Core.LuaDataBind;

/// <summary>A single-value setter on a component (the own object's <typeparamref name="TComponent"/> when none is set).</summary>
public abstract class ComponentSingleSetter<TComponent, T> : SingleSetter<T>
    where TComponent : Component
{
    public TComponent? Target;

    protected override void Awake() => Target ??= SceneObject.GetComponent<TComponent>();

    public override void OnObjectChanged(object? value)
    {
        if (EngineObject.IsAlive(Target))
        {
            base.OnObjectChanged(value);
        }
    }
}
