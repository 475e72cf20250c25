namespace Vexa.Engine.Animation;

/// <summary>
/// The handlers that clip events may call, by component type and handler name. An event names a handler; the
/// components of the animated object whose type registered that name get it, nothing else is reachable.
/// </summary>
public static class AnimationEvents
{
    private static readonly Dictionary<(Type, string), Action<Component, AnimationEvent>> Handlers = new();
    private static readonly HashSet<string> Warned = new(StringComparer.Ordinal);
    private static readonly object Gate = new();

    /// <summary>Lets events named <paramref name="name"/> call <paramref name="handler"/> on components of type <typeparamref name="T"/>.</summary>
    public static void Register<T>(string name, Action<T, AnimationEvent> handler) where T : Component
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(handler);
        lock (Gate)
        {
            Handlers[(typeof(T), name)] = (c, e) => handler((T)c, e);
        }
    }

    internal static bool TryGet(Type type, string name, out Action<Component, AnimationEvent> handler)
    {
        lock (Gate)
        {
            for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
            {
                if (Handlers.TryGetValue((t, name), out handler!))
                {
                    return true;
                }
            }
        }

        handler = null!;
        return false;
    }

    /// <summary>Calls the event's handler on every component of <paramref name="obj"/> that has it; an animator's events have no clip state.</summary>
    internal static void Dispatch(SceneObject obj, AnimationEvent evt, AnimationClip clip, AnimationState? state)
    {
        var called = false;
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.IsAlive() || !TryGet(c.GetType(), evt.functionName, out var handler))
            {
                continue;
            }

            called = true;
            evt.animationState = state;
            try
            {
                handler(c, evt);
            }
            catch (Exception ex)
            {
                Log.Error(ex, $"Animation event '{evt.functionName}' of clip '{clip.Name}' failed");
            }
            finally
            {
                evt.animationState = null;
            }
        }

        if (!called)
        {
            var key = clip.Name + "/" + evt.functionName;
            bool first;
            lock (Gate)
            {
                first = Warned.Add(key);
            }

            if (first)
            {
                Log.Warning($"AnimationEvent '{evt.functionName}' of clip '{clip.Name}' on '{obj.Name}' has no receiver");
            }
        }
    }
}
