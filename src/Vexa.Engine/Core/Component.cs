namespace Vexa.Engine;

/// <summary>A piece of data or behaviour attached to a <see cref="SceneObject"/>.</summary>
public abstract class Component : EngineObject
{
    private SceneObject? _owner;

    /// <summary>The object this component is attached to.</summary>
    public SceneObject SceneObject => _owner ?? throw new InvalidOperationException("Component is not attached.");

    public Transform Transform => SceneObject.Transform;

    public override string Name
    {
        get => _owner?.Name ?? string.Empty;
        set
        {
            if (_owner is not null)
            {
                _owner.Name = value;
            }
        }
    }

    public string Tag => SceneObject.Tag;

    internal void Attach(SceneObject owner) => _owner = owner;

    /// <summary>The object this component is attached to, or null before it is attached.</summary>
    internal SceneObject? Owner => _owner;

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        SceneObject.GetComponentInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();

    internal override void DestroyNow()
    {
        if (IsDestroyed)
        {
            return;
        }

        if (this is Transform)
        {
            SceneObject.DestroyNow();
            return;
        }

        SceneObject.RemoveComponentNow(this);
    }

    /// <summary>Called once while the component is being removed (after OnDisable).</summary>
    internal virtual void OnRemoved()
    {
    }
}
