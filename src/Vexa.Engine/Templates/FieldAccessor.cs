namespace Vexa.Engine;

/// <summary>A stored member of a component type, read and written through delegates compiled once.</summary>
internal sealed class FieldAccessor
{
    public FieldAccessor(string name, Type type, Func<object, object?> get, Action<object, object?> set)
    {
        Name = name;
        Type = type;
        Get = get;
        Set = set;
    }

    public string Name { get; }

    public Type Type { get; }

    public Func<object, object?> Get { get; }

    public Action<object, object?> Set { get; }
}
