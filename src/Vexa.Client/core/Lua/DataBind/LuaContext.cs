using Vexa.Engine;
using Vexa.Lua;

namespace Vexa.Client.Core.LuaDataBind;

/// <summary>Holds a script table (the model) for the setters below it; each registered binding gets its field once.</summary>
public class LuaContext : Behaviour
{
    private readonly List<IBinding> _binders = new();

    /// <summary>The model; empty until set.</summary>
    public LuaTable? LuaModel { get; set; }

    /// <summary>A copy of the registered bindings; when none are registered, every setter on this object and its active descendants.</summary>
    public IBinding[] Binders
    {
        get
        {
            if (_binders.Count == 0)
            {
                _binders.AddRange(SceneObject.GetComponentsInChildren<Setter>());
            }

            return _binders.ToArray();
        }
    }

    /// <summary>Adds a binding once and pushes the model's current value at its path into it.</summary>
    public void RegistBinder(IBinding binding)
    {
        if (_binders.Contains(binding))
        {
            return;
        }

        _binders.Add(binding);
        if (GetValue(binding.Path) is { } value)
        {
            binding.OnObjectChanged(value);
        }
    }

    /// <summary>The model's field, or null when there is no model or the field is nil.</summary>
    public object? GetValue(string key) => LuaModel is { IsAlive: true } model ? model.Get(key) : null;

    public void SetValue(string key, object? value)
    {
        if (LuaModel is { IsAlive: true } model)
        {
            model.Set(key, value);
        }
    }

    /// <summary>The nearest context on the object or above it.</summary>
    public static LuaContext? Find(SceneObject go) => go.GetComponentInParent<LuaContext>();
}
