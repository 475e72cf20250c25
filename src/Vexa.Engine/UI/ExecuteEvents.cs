namespace Vexa.Engine.UI;

/// <summary>Delivers pointer events to the handler components of an object or of its nearest ancestor.</summary>
public static class ExecuteEvents
{
    [ThreadStatic]
    private static List<IEventSystemHandler>? _scratch;

    /// <summary>Calls every live handler of kind <typeparamref name="T"/> on the object; true when there was one.</summary>
    public static bool Execute<T>(SceneObject? target, PointerEventData data, Action<T, PointerEventData> call)
        where T : class, IEventSystemHandler
    {
        if (target is null || !target.IsAlive() || !target.ActiveInHierarchy)
        {
            return false;
        }

        var list = _scratch ??= new List<IEventSystemHandler>();
        var start = list.Count;
        foreach (var c in target.Components)
        {
            if (c is T && CanHandle(c))
            {
                list.Add((IEventSystemHandler)c);
            }
        }

        var handled = list.Count > start;
        for (var i = start; i < list.Count; i++)
        {
            try
            {
                call((T)list[i], data);
            }
            catch (Exception ex)
            {
                Log.Error(ex, $"{typeof(T).Name} handler on '{target.Name}' failed");
            }
        }

        list.RemoveRange(start, list.Count - start);
        return handled;
    }

    /// <summary>The object itself or its nearest ancestor that has a live handler of kind <typeparamref name="T"/>.</summary>
    public static SceneObject? GetEventHandler<T>(SceneObject? start)
        where T : class, IEventSystemHandler
    {
        for (var t = start?.Transform; t is not null; t = t.Parent)
        {
            foreach (var c in t.SceneObject.Components)
            {
                if (c is T && CanHandle(c))
                {
                    return t.SceneObject;
                }
            }
        }

        return null;
    }

    /// <summary>Sends the event to the nearest handler at or above <paramref name="start"/>; returns the object that took it.</summary>
    public static SceneObject? ExecuteHierarchy<T>(SceneObject? start, PointerEventData data, Action<T, PointerEventData> call)
        where T : class, IEventSystemHandler
    {
        var handler = GetEventHandler<T>(start);
        return handler is not null && Execute(handler, data, call) ? handler : null;
    }

    private static bool CanHandle(Component c) => !c.IsDestroyed && (c is not Behaviour b || b.IsActiveAndEnabled);
}
