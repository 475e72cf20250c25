namespace Vexa.Engine.Behaviours;

/// <summary>
/// A value a task parameter holds either by itself or bound to a named variable of its tree, so that several
/// tasks and the tree's owner see one value.
/// </summary>
public abstract class SharedVariable
{
    /// <summary>Name of the tree variable this value is, or empty for a task's own value.</summary>
    public string Name { get; internal set; } = string.Empty;

    /// <summary>True when the value is a named variable of the tree.</summary>
    public bool IsShared => Name.Length > 0;

    /// <summary>The type of the held value.</summary>
    public abstract Type ValueType { get; }

    /// <summary>The held value, boxed.</summary>
    public abstract object? GetValue();

    /// <summary>Replaces the held value; a value of another type is refused.</summary>
    public abstract void SetValue(object? value);

    /// <summary>A new, unbound variable of the same kind holding the same value.</summary>
    public abstract SharedVariable CloneUnbound();

    /// <summary>The variable kind for a kind name of tree assets ("Float", "Bool", "String", "Int", "Object", "ObjectList", "Vector3").</summary>
    public static SharedVariable? Create(string kind) => kind switch
    {
        "Float" or "SharedFloat" => new SharedFloat(),
        "Bool" or "SharedBool" => new SharedBool(),
        "String" or "SharedString" => new SharedString(),
        "Int" or "SharedInt" => new SharedInt(),
        "Vector3" or "SharedVector3" => new SharedVector3(),
        "Object" or "SharedObject" or "GameObject" or "SharedGameObject" => new SharedObject(),
        "ObjectList" or "SharedObjectList" or "GameObjectList" or "SharedGameObjectList" => new SharedObjectList(),
        _ => null,
    };
}

/// <summary>A shared value of type <typeparamref name="T"/>.</summary>
public abstract class SharedVariable<T> : SharedVariable
{
    /// <summary>The held value.</summary>
    public T Value { get; set; } = default!;

    public override Type ValueType => typeof(T);

    public override object? GetValue() => Value;

    public override void SetValue(object? value)
    {
        if (value is T typed)
        {
            Value = typed;
        }
        else if (value is null && default(T) is null)
        {
            Value = default!;
        }
        else if (value is IConvertible && typeof(IConvertible).IsAssignableFrom(typeof(T)))
        {
            Value = (T)Convert.ChangeType(value, typeof(T), System.Globalization.CultureInfo.InvariantCulture);
        }
        else
        {
            throw new ArgumentException($"Variable '{Name}' holds {typeof(T).Name}, not {value?.GetType().Name ?? "null"}.");
        }
    }

    public override SharedVariable CloneUnbound()
    {
        var copy = (SharedVariable<T>)MemberwiseClone();
        copy.Name = string.Empty;
        return copy;
    }

    public override string ToString() => IsShared ? $"{Name}={Value}" : $"{Value}";
}

public sealed class SharedFloat : SharedVariable<float>;

public sealed class SharedBool : SharedVariable<bool>;

public sealed class SharedString : SharedVariable<string>
{
    public SharedString() => Value = string.Empty;
}

public sealed class SharedInt : SharedVariable<int>;

public sealed class SharedVector3 : SharedVariable<System.Numerics.Vector3>;

/// <summary>A shared reference to any engine object or asset.</summary>
public sealed class SharedObject : SharedVariable<object?>;

/// <summary>A shared list of objects (slots may be empty).</summary>
public sealed class SharedObjectList : SharedVariable<List<object?>>
{
    public SharedObjectList() => Value = new List<object?>();

    public override SharedVariable CloneUnbound() => new SharedObjectList { Value = new List<object?>(Value) };
}
