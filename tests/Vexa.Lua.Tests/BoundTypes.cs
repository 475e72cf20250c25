/*
 * Sample host types that the tests register with a Lua state, each shaped to exercise one side of
 * the bindings: overloads, defaults, inheritance, delegates, singletons, integer widths, object
 * lists and events. The methods return simple texts or numbers, so a test can tell which member
 * ran and what it received. Several types keep state in static members, which outlive a Lua state,
 * so a test has to reset that state or measure only the change.
 */
using System.Numerics;

namespace Vexa.Lua.Tests;

/// <summary>
/// The values are not 0 and 1, so a binding that passed a member's position instead of its value
/// would be noticed.
/// </summary>
public enum Mood
{
    Calm = 1,
    Angry = 5,
}

public class Animal
{
    /// <summary>
    /// Goes up once per object, subclasses included, because each constructor ends in the one that
    /// takes a name.
    /// </summary>
    public static int Created;

    public Animal()
        : this("nobody")
    {
    }

    public Animal(string name)
    {
        Name = name;
        Created++;
    }

    public string Name { get; set; }

    public int Legs = 4;

    /// <summary>
    /// Being readonly, it can be read from a script, but an assignment must raise an error.
    /// </summary>
    public readonly int Id = 99;

    public const int MaxLegs = 8;

    public static string Kingdom { get; set; } = "animals";

    public Mood Mood { get; set; } = Mood.Calm;

    public string Speak() => Name + " makes a sound";

    public virtual string Kind() => "animal";

    public string Describe(int n) => "int " + n;

    public string Describe(string s) => "string " + s;

    public string Describe(int a, int b) => "two " + (a + b);

    public string Describe(Animal other) => "animal " + other.Name;

    public static double Add(double a, double b) => a + b;

    public static int Scale(int value, int factor = 10) => value * factor;

    public static Vector3 Double(Vector3 v) => v * 2;

    /// <summary>
    /// The with expression works on a copy, so green and blue pass through unchanged.
    /// </summary>
    public static Vexa.Engine.Rendering.Color Dim(Vexa.Engine.Rendering.Color c) => c with { R = c.R / 2, A = c.A / 2 };

    public static void Fail(string why) => throw new InvalidOperationException(why);

    public static int Invoke(Func<int, int> f, int x) => f(x);

    public static Action<string>? Stored;

    public static void Store(Action<string> a) => Stored = a;

    public static string Call(LuaFunction fn) => fn.Invoke<string, string>("from host");

    public static int Count(LuaTable t) => t.Length;

    public static Animal? Nothing() => null;

    public override string ToString() => "Animal(" + Name + ")";

    /// <summary>
    /// Equality goes by name and ignores the exact type, so a Dog can equal an Animal. GetHashCode
    /// uses the same name, as equal objects must share a hash.
    /// </summary>
    public override bool Equals(object? obj) => obj is Animal a && a.Name == Name;

    public override int GetHashCode() => Name.GetHashCode(StringComparison.Ordinal);

    public class Tag
    {
        public string Label { get; set; } = "tag";
    }
}

public class Dog : Animal
{
    public Dog(string name)
        : base(name)
    {
    }

    public override string Kind() => "dog";

    public string Fetch() => Name + " fetches";

    /// <summary>
    /// The declared type is the base, which lets a test see whether the run-time type decides what
    /// a script can call.
    /// </summary>
    public Animal Self() => this;
}

public class Puppy : Dog
{
    public Puppy(string name)
        : base(name)
    {
    }
}

public delegate void Scored(string who, int points);

public class Holder
{
    public static Scored? OnScore;

    public static void Listen(Scored handler) => OnScore = handler;
}

/// <summary>A self-typed singleton base, as the client's services use.</summary>
public abstract class Service<T>
    where T : Service<T>, new()
{
    /// <summary>
    /// A static field in a generic class exists once per type argument, so each service type has
    /// its own slot.
    /// </summary>
    private static T? _instance;

    /// <summary>
    /// Creates the object on first use and again on the first read after the slot was cleared, so
    /// references taken earlier then point to a different object.
    /// </summary>
    public static T Instance => _instance ??= new T();

    public static T GetInstance() => Instance;

    public static void DestroySelf() => _instance = null;

    /// <summary>
    /// Called on an instance, but it clears the shared slot just as DestroySelf does.
    /// </summary>
    public virtual void OnDestroy() => _instance = null;
}

public sealed class Clock : Service<Clock>
{
    public int Ticks { get; set; }

    public void Tick() => Ticks++;
}

public static class Bits
{
    public static int Mask(int m) => m;

    public static uint Id(uint id) => id;

    /// <summary>
    /// Returns what it was given, so the result shows how a number was narrowed: 65535 comes back
    /// as -1.
    /// </summary>
    public static short Small(short s) => s;

    public static int Field;
}

/// <summary>Parameter shapes the generated and the compiled bindings must read alike.</summary>
public static class Shapes
{
    /// <summary>
    /// Formats with the invariant culture, so 1.5 has a point on any machine. A null n is spelled
    /// out because interpolation would print nothing for it.
    /// </summary>
    public static string Defaults(float f = 1.5f, Mood m = Mood.Angry, string s = "x", bool b = true, int? n = null, double d = -2.25) =>
        FormattableString.Invariant($"{f} {m} {s} {b} {(n is null ? "null" : n.ToString())} {d}");

    public static long Wide(long v) => v;

    public static byte Narrow(byte v) => v;

    public static string Kinds(object o) => o.GetType().Name;
}

/// <summary>Listener lists as the client keeps them: a set (a second add keeps one entry) and a plain list.</summary>
public static class Listeners
{
    /// <summary>
    /// A list used as a set: Contains compares delegates by target and method, so a second add is
    /// dropped only if both delegates are equal.
    /// </summary>
    private static readonly List<Action<int>> Set = new();
    private static readonly List<Action<int>> Plain = new();

    public static void AddOnce(Action<int> f)
    {
        if (!Set.Contains(f))
        {
            Set.Add(f);
        }
    }

    public static void RemoveOnce(Action<int> f) => Set.Remove(f);

    public static void Add(Action<int> f) => Plain.Add(f);

    public static void Remove(Action<int> f) => Plain.Remove(f);

    public static int Count => Set.Count + Plain.Count;

    public static void Raise(int x)
    {
        // Loops over a copy, so a handler may add or remove handlers without breaking the loop.
        // The change takes effect from the next raise.
        foreach (var f in Set.ToArray())
        {
            f(x);
        }

        foreach (var f in Plain.ToArray())
        {
            f(x);
        }
    }

    public static void Clear()
    {
        Set.Clear();
        Plain.Clear();
    }
}

/// <summary>Members whose last parameter is a list of objects.</summary>
public static class Relay
{
    /// <summary>
    /// Static, and written only by the Send overload that takes a list; a test clears it before the
    /// call.
    /// </summary>
    public static object?[]? Last;

    public static string Send(string name, params object?[] args)
    {
        Last = args;
        return name + ":" + args.Length;
    }

    /// <summary>
    /// C# prefers this overload for a lone name, and the script call must choose likewise,
    /// answering "m:none" and not "m:0".
    /// </summary>
    public static string Send(string name) => name + ":none";

    /// <summary>
    /// Has no params keyword, yet scripts may still pass loose values: Forward(1, 2, 3) gives 3.
    /// </summary>
    public static int Forward(object?[] args) => args.Length;
}

/// <summary>A host object with an event the scripts add handlers to.</summary>
public class Alarm
{
    public event Action<int>? Rang;

    public static event Action? Reset;

    /// <summary>
    /// Does nothing while no handler is attached, because the event is then null.
    /// </summary>
    public void Ring(int x) => Rang?.Invoke(x);

    public static void ResetAll() => Reset?.Invoke();

    /// <summary>
    /// An event can only be assigned inside its own class, so tests need this method to drop static
    /// handlers.
    /// </summary>
    public static void ForgetReset() => Reset = null;
}
