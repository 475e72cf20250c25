using System.Reflection;

namespace Vexa.Engine;

/// <summary>Whether a named message must find a receiver.</summary>
public enum SendMessageOptions
{
    /// <summary>A message nothing receives is reported as an error.</summary>
    RequireReceiver = 0,

    /// <summary>A message nothing receives is dropped quietly.</summary>
    DontRequireReceiver = 1,
}

/// <summary>Marks a component method as a receiver of the named message of its name; nothing else is reachable by name.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class MessageReceiverAttribute : Attribute;

public sealed partial class SceneObject
{
    private static readonly Dictionary<(Type, string), MethodInfo[]> Receivers = new();

    /// <summary>
    /// Calls the receiver methods named <paramref name="methodName"/> on every live behaviour of this object, with
    /// <paramref name="value"/> as the argument when the method takes one.
    /// </summary>
    public void SendMessage(string methodName, object? value = null, SendMessageOptions options = SendMessageOptions.RequireReceiver)
    {
        var received = false;
        foreach (var component in _components.ToArray())
        {
            if (component.IsDestroyed || component is Behaviour { IsActiveAndEnabled: false })
            {
                continue;
            }

            foreach (var method in ReceiversOf(component.GetType(), methodName))
            {
                var parameters = method.GetParameters();
                object?[]? args = null;
                if (parameters.Length == 1)
                {
                    if (value is not null && !parameters[0].ParameterType.IsInstanceOfType(value))
                    {
                        continue;
                    }

                    args = [value];
                }
                else if (parameters.Length > 1)
                {
                    continue;
                }

                received = true;
                try
                {
                    method.Invoke(component, args);
                }
                catch (TargetInvocationException ex)
                {
                    Log.Error(ex.InnerException ?? ex, $"SendMessage {methodName} on {Name}");
                }
            }
        }

        if (!received && options == SendMessageOptions.RequireReceiver)
        {
            Log.Error($"SendMessage {methodName} has no receiver!");
        }
    }

    private static MethodInfo[] ReceiversOf(Type type, string name)
    {
        lock (Receivers)
        {
            if (!Receivers.TryGetValue((type, name), out var methods))
            {
                methods = type.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
                    .Where(m => m.Name == name && m.IsDefined(typeof(MessageReceiverAttribute)))
                    .ToArray();
                Receivers[(type, name)] = methods;
            }

            return methods;
        }
    }
}
