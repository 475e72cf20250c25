/*
 * Carries a component's value into the script model. Awake finds the context and the target, and
 * enabling or disabling the behaviour attaches or detaches the listener. The subclass's listener
 * calls OnTargetChanged, which reads the value through getValue and stores it in the context under
 * the path.
 */
using Vexa.Engine;

namespace Vexa.Client.Core.LuaDataBind;

/// <summary>The reverse direction: a component's value written into the model under <see cref="path"/> when it changes.</summary>
public abstract class ComponentSingleGetter<TComponent, T> : Behaviour, IBinding
    where TComponent : Component
{
    public string path = string.Empty;

    public TComponent? Target;

    public string Path => path;

    public LuaContext? Context { get; set; }

    protected override void Awake()
    {
        Context = LuaContext.Find(SceneObject);
        // A target assigned beforehand is kept; only a null one is looked up on the own object.
        Target ??= SceneObject.GetComponent<TComponent>();
    }

    protected override void OnEnable()
    {
        if (EngineObject.IsAlive(Target))
        {
            addListener(Target!);
        }
    }

    protected override void OnDisable()
    {
        if (EngineObject.IsAlive(Target))
        {
            removeListener(Target!);
        }
    }

    /// <summary>
    /// Without a context the value is dropped silently.
    /// </summary>
    public void OnObjectChanged(object? value) => Context?.SetValue(path, value);

    /// <summary>Call from the target's change event.</summary>
    protected void OnTargetChanged()
    {
        if (EngineObject.IsAlive(Target))
        {
            OnObjectChanged(getValue(Target!));
        }
    }

    protected abstract void addListener(TComponent target);

    protected abstract void removeListener(TComponent target);

    protected abstract T getValue(TComponent target);
}
