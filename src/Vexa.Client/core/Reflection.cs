using System.Reflection;

namespace Vexa.Client.Core;

/// <summary>Small look-ups of a type's members, public ones unless the name says otherwise.</summary>
public static class Reflection
{
    private const BindingFlags Everything = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static;

    /// <summary>The type's public fields.</summary>
    public static FieldInfo[] GetRuntimeFields(Type type) => type.GetFields();

    /// <summary>Every field, public or not, instance or static, as the object dump lists them.</summary>
    public static FieldInfo[] GetAllRuntimeFields(Type type) => type.GetFields(Everything);

    public static FieldInfo? GetRuntimeField(Type type, string name) => type.GetField(name);

    public static PropertyInfo? GetRuntimeProperty(Type type, string name) => type.GetProperty(name);

    public static PropertyInfo[] GetRuntimeProperties(Type type) => type.GetProperties();

    public static EventInfo? GetRuntimeEvent(Type type, string name) => type.GetEvent(name);

    public static EventInfo[] GetRuntimeEvents(Type type) => type.GetEvents();

    public static MethodInfo? GetRuntimeMethod(Type type, string name, Type[] parameters) => type.GetMethod(name, parameters);

    public static MethodInfo[] GetRuntimeMethods(Type type) => type.GetMethods();
}
