using System.Numerics;
using Vexa.Lua;

namespace Vexa.Client.Core.LuaDataBind;

/// <summary>A setter of one value of type <typeparamref name="T"/>; vectors arrive from the scripts as {x, y, z} tables.</summary>
public abstract class SingleSetter<T> : Setter
{
    public override void OnObjectChanged(object? value) => OnValueChanged(ConvertValue(value));

    protected abstract void OnValueChanged(T value);

    internal static T ConvertValue(object? value)
    {
        if (typeof(T) == typeof(Vector3) && value is LuaTable t)
        {
            object v = new Vector3(Number(t, "x"), Number(t, "y"), Number(t, "z"));
            return (T)v;
        }

        return LuaConvert.To<T>(value)!;
    }

    private static float Number(LuaTable t, string key) => t.Get(key) is { } n ? Convert.ToSingle(n, System.Globalization.CultureInfo.InvariantCulture) : 0f;
}
