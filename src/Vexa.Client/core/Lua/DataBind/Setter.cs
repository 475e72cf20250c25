using Vexa.Engine;

namespace Vexa.Client.Core.LuaDataBind;

/// <summary>A binding component: when it starts it registers with the nearest context on its object or above.</summary>
public class Setter : Behaviour, IBinding
{
    /// <summary>The model field this setter applies; set in the template.</summary>
    public string path = string.Empty;

    public string Path => path;

    public LuaContext? Context { get; set; }

    protected override void Start()
    {
        var context = LuaContext.Find(SceneObject)
            ?? throw new InvalidOperationException($"Setter on {SceneObject.Name} found no LuaContext");
        Context = context;
        context.RegistBinder(this);
    }

    public virtual void OnObjectChanged(object? value)
    {
    }
}
