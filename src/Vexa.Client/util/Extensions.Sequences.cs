using System.Collections;
using Vexa.Engine;

namespace Vexa.Client.Utilities;

// Sequence adapters, chance draws and the one-step routine.
public static partial class Extensions
{
    // Shared by Random; main thread only, like the rest of the class.
    private static readonly Random random = new();

    /// <summary>True when the generator's next double in [0, 1) is below <paramref name="successRate"/>.</summary>
    public static bool Next(this Random random, double successRate) => random.NextDouble() < successRate;

    /// <summary>An element at a random index; T's default for an absent or empty list.</summary>
    public static T? Random<T>(this IList<T>? list) =>
        list is null || list.Count == 0 ? default : list[random.Next(0, list.Count)];

    /// <summary>Adds every pair in order; a duplicate key throws and the pairs added before it stay.</summary>
    public static void AddRange<TKey, TValue>(this IDictionary<TKey, TValue> dic, IEnumerable<KeyValuePair<TKey, TValue>> collection)
    {
        foreach (var pair in collection)
        {
            dic.Add(pair.Key, pair.Value);
        }
    }

    // Zip and Concat are plain calls, not extensions: the standard library's sequence extensions of the same
    // names would make every call ambiguous.

    /// <summary>The selector's result for the pairs at equal positions, until either sequence ends.</summary>
    public static IEnumerable<TResult> Zip<T1, T2, TResult>(IEnumerable<T1> first, IEnumerable<T2> second, Func<T1, T2, TResult> resultSelector)
    {
        using var a = first.GetEnumerator();
        using var b = second.GetEnumerator();
        while (a.MoveNext() && b.MoveNext())
        {
            yield return resultSelector(a.Current, b.Current);
        }
    }

    /// <summary>The pairs at equal positions as two-item tuples.</summary>
    public static IEnumerable<Tuple<T1, T2>> Zip<T1, T2>(IEnumerable<T1> first, IEnumerable<T2> second) =>
        Zip(first, second, Tuple.Create);

    /// <summary>Every item of <paramref name="first"/>, then <paramref name="tail"/>.</summary>
    public static IEnumerable<T> Concat<T>(IEnumerable<T> first, T tail)
    {
        foreach (var item in first)
        {
            yield return item;
        }

        yield return tail;
    }

    /// <summary>Starts on <paramref name="mb"/> a routine that runs <paramref name="action"/> once at its first step.</summary>
    public static Routine StartRoutine(this Behaviour mb, Action? action) =>
        mb.StartRoutine(new ActionToEnumerator(action).GetEnumerator());

    /// <summary>A routine of one step that runs its action.</summary>
    public sealed class ActionToEnumerator : IEnumerable
    {
        private readonly Action? action;

        public ActionToEnumerator(Action? action) => this.action = action;

        public IEnumerator GetEnumerator()
        {
            action?.Invoke();
            yield break;
        }
    }
}
