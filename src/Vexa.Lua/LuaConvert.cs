/*
 * Tries conversions in a fixed order (null, a value that already fits, enum, script function to
 * delegate, IConvertible) and throws InvalidCastException when none applies.
 */
using System.Globalization;

namespace Vexa.Lua;

/// <summary>Converts values read from Lua (double, string, bool, handles, host objects) to a requested host type.</summary>
public static class LuaConvert
{
    public static T? To<T>(object? value) => (T?)To(value, typeof(T));

    public static object? To(object? value, Type type)
    {
        if (value is null)
        {
            // Null becomes the type's default: 0 for int, null for int? or a class.
            return type.IsValueType && Nullable.GetUnderlyingType(type) is null ? Activator.CreateInstance(type) : null;
        }

        if (type.IsInstanceOfType(value))
        {
            return value;
        }

        // Convert.ChangeType cannot target Nullable, so int? is converted as int.
        var target = Nullable.GetUnderlyingType(type) ?? type;
        if (target.IsEnum)
        {
            // Numbers round half to even: 2.5 gives 2, 3.5 gives 4.
            return value is string name ? Enum.Parse(target, name) : Enum.ToObject(target, Convert.ToInt64(value, CultureInfo.InvariantCulture));
        }

        if (value is LuaFunction fn && typeof(Delegate).IsAssignableFrom(target))
        {
            return LuaDelegates.Create(fn, target);
        }

        if (value is IConvertible && typeof(IConvertible).IsAssignableFrom(target))
        {
            // Out-of-range numbers throw OverflowException, such as 300 to byte.
            return Convert.ChangeType(value, target, CultureInfo.InvariantCulture);
        }

        throw new InvalidCastException($"cannot convert {value.GetType().Name} to {type.Name}");
    }
}
