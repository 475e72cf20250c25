/*
 * Answers questions about a type by passing them straight to the runtime's reflection members; it
 * keeps no state, so calls need no order, and these are plain static methods, not extension
 * methods.
 */
using System.Reflection;

namespace Vexa.Client.Utilities;

/// <summary>Type-reflection questions as one-line static forwards, for code written against reduced reflection surfaces.</summary>
public static class UWPExtensions
{
    /// <summary>
    /// False for a nested type even when it is declared public; IsNestedPublic covers that case.
    /// </summary>
    public static bool IsPublic(Type type) => type.IsPublic;

    public static bool IsNestedPublic(Type type) => type.IsNestedPublic;

    public static bool IsNested(Type type) => type.IsNested;

    /// <summary>
    /// Also true for interfaces and static classes, so true does not imply an abstract class.
    /// </summary>
    public static bool IsAbstract(Type type) => type.IsAbstract;

    public static bool IsSealed(Type type) => type.IsSealed;

    public static bool IsInterface(Type type) => type.IsInterface;

    public static bool IsClass(Type type) => type.IsClass;

    public static bool IsEnum(Type type) => type.IsEnum;

    public static bool IsValueType(Type type) => type.IsValueType;

    public static bool IsPrimitive(Type type) => type.IsPrimitive;

    public static bool IsArray(Type type) => type.IsArray;

    public static bool IsGenericType(Type type) => type.IsGenericType;

    /// <summary>
    /// True for List&lt;&gt;, false for List&lt;int&gt;, though IsGenericType is true for both.
    /// </summary>
    public static bool IsGenericTypeDefinition(Type type) => type.IsGenericTypeDefinition;

    public static bool ContainsGenericParameters(Type type) => type.ContainsGenericParameters;

    /// <summary>
    /// Null for object and for interfaces, so a walk up the hierarchy must end on null.
    /// </summary>
    public static Type? BaseType(Type type) => type.BaseType;

    public static Assembly Assembly(Type type) => type.Assembly;

    public static Type[] GetGenericArguments(Type type) => type.GetGenericArguments();

    /// <summary>
    /// Throws InvalidOperationException unless the type is generic, so check IsGenericType first.
    /// </summary>
    public static Type GetGenericTypeDefinition(Type type) => type.GetGenericTypeDefinition();

    public static Type? GetElementType(Type type) => type.GetElementType();

    /// <summary>
    /// The first argument is the target: (object, string) gives true, (string, object) false.
    /// </summary>
    public static bool IsAssignableFrom(Type type, Type other) => type.IsAssignableFrom(other);

    /// <summary>
    /// False when both types are equal.
    /// </summary>
    public static bool IsSubclassOf(Type type, Type other) => type.IsSubclassOf(other);

    public static bool IsDefined(Type type, Type attribute, bool inherit) => type.IsDefined(attribute, inherit);

    public static object[] GetCustomAttributes(Type type, bool inherit) => type.GetCustomAttributes(inherit);

    public static object[] GetCustomAttributes(Type type, Type attribute, bool inherit) => type.GetCustomAttributes(attribute, inherit);

    /// <summary>
    /// Searches base classes too, and throws AmbiguousMatchException when several attributes match.
    /// </summary>
    public static T? GetCustomAttribute<T>(Type type) where T : Attribute => type.GetCustomAttribute<T>();

    /// <summary>
    /// For a multicast delegate this is the last method in its invocation list.
    /// </summary>
    public static MethodInfo GetMethodInfo(Delegate del) => del.Method;
}
