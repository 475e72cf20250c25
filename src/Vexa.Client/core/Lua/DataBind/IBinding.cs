namespace Vexa.Client.Core.LuaDataBind;

/// <summary>One binding between a model field (by path) and a scene object.</summary>
public interface IBinding
{
    string Path { get; }

    LuaContext? Context { get; set; }

    /// <summary>Applies a model value.</summary>
    void OnObjectChanged(object? value);
}
