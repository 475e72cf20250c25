using System.Collections;
using Vexa.Engine;

namespace Vexa.Client.Utilities;

/// <summary>Small helpers on components, hierarchy nodes, strings and sequences.</summary>
public static partial class Extensions
{
    /// <summary>The component of kind T on <paramref name="child"/>'s object, added when it has none.</summary>
    public static T GetOrAddComponent<T>(this Component child) where T : Component, new()
    {
        ArgumentNullException.ThrowIfNull(child);
        return child.SceneObject.GetComponent<T>() ?? child.SceneObject.AddComponent<T>();
    }

    /// <summary>Ordinal prefix test that also holds when <paramref name="a"/> is a prefix of <paramref name="b"/>.</summary>
    public static bool CustomStartsWith(this string a, string b)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        int la = a.Length, lb = b.Length, i = 0;
        while (i < la && i < lb && a[i] == b[i])
        {
            i++;
        }

        return (la >= lb && i == lb) || (i == la && lb >= la);
    }

    /// <summary>Ordinal suffix test that also holds when <paramref name="a"/> is a suffix of <paramref name="b"/>.</summary>
    public static bool CustomEndsWith(this string a, string b)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        int la = a.Length, lb = b.Length, i = la - 1, j = lb - 1;
        while (i >= 0 && j >= 0 && a[i] == b[j])
        {
            i--;
            j--;
        }

        return (j < 0 && la >= lb) || (i < 0 && lb >= la);
    }

    /// <summary>"/" and the names from the root down to <paramref name="current"/>, joined by "/".</summary>
    public static string GetPath(this Transform current)
    {
        ArgumentNullException.ThrowIfNull(current);
        return current.Parent is null ? "/" + current.Name : current.Parent.GetPath() + "/" + current.Name;
    }

    /// <summary>The node path, ":" and the component's full type name.</summary>
    public static string GetPath(this Component component) =>
        component.Transform.GetPath() + ":" + component.GetType().FullName;

    /// <summary>The direct children in index order; the count is read again at each step.</summary>
    public static IEnumerable<Transform> GetAllChildren(this Transform? transform)
    {
        if (!EngineObject.IsAlive(transform))
        {
            yield break;
        }

        for (var i = 0; i < transform!.ChildCount; i++)
        {
            yield return transform.Children[i];
        }
    }

    public static bool Contains(this string source, string toCheck, StringComparison comp)
    {
        ArgumentNullException.ThrowIfNull(source);
        return source.IndexOf(toCheck, comp) >= 0;
    }

    /// <summary>Every component of kind T on the node and its descendants, depth first in pre-order.</summary>
    public static IEnumerable<T> GetComponentsDescendant<T>(this Transform? node) where T : class
    {
        if (!EngineObject.IsAlive(node))
        {
            yield break;
        }

        foreach (var c in node!.SceneObject.GetComponents<T>())
        {
            yield return c;
        }

        for (var i = 0; i < node.ChildCount; i++)
        {
            foreach (var c in node.Children[i].GetComponentsDescendant<T>())
            {
                yield return c;
            }
        }
    }

    public static IEnumerable<T> GetComponentsDescendant<T>(this SceneObject? go) where T : class =>
        EngineObject.IsAlive(go) ? go!.Transform.GetComponentsDescendant<T>() : Enumerable.Empty<T>();

    public static IEnumerable<T> GetComponentsDescendant<T>(this Component? component) where T : class =>
        EngineObject.IsAlive(component) ? component!.Transform.GetComponentsDescendant<T>() : Enumerable.Empty<T>();

    /// <summary>Destroys every direct child's object at the end of the frame.</summary>
    public static void DestroyAllChildren(this Transform? transform)
    {
        if (!EngineObject.IsAlive(transform))
        {
            return;
        }

        foreach (var child in transform!.Children.ToArray())
        {
            EngineObject.Destroy(child.SceneObject);
        }
    }

    /// <summary>Exactly <paramref name="count"/> items: the leading items of <paramref name="data"/>, then factory results.</summary>
    public static IEnumerable<T?> TakeWhile<T>(this IEnumerable<T> data, int count, Func<T>? valueFactory)
    {
        var yielded = 0;
        if (count <= 0)
        {
            yield break;
        }

        foreach (var item in data)
        {
            yield return item;
            if (++yielded >= count)
            {
                yield break;
            }
        }

        for (; yielded < count; yielded++)
        {
            yield return valueFactory is null ? default : valueFactory();
        }
    }

    /// <summary>Grows the list with factory results or cuts it to <paramref name="count"/> items.</summary>
    public static List<T?> Resize<T>(this List<T?> data, int count, Func<T>? valueFactory = null)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        if (data.Count > count)
        {
            data.RemoveRange(count, data.Count - count);
        }

        while (data.Count < count)
        {
            data.Add(valueFactory is null ? default : valueFactory());
        }

        return data;
    }

    /// <summary>Reads the whole stream, looping over partial reads.</summary>
    public static byte[] ReadAllBytes(this Stream stream)
    {
        var length = checked((int)stream.Length);
        var buffer = new byte[length];
        stream.ReadExactly(buffer, 0, length);
        return buffer;
    }

    public static IEnumerable AsEnumerable(this IEnumerator? it)
    {
        while (it is not null && it.MoveNext())
        {
            yield return it.Current;
        }
    }
}
