using Vexa.Client.Core;

namespace Vexa.Client.Tests.UI;

/// <summary>Records every script call by "module.function" with its arguments; chosen functions can throw.</summary>
internal sealed class SpyScripts : IScriptCaller
{
    public List<(string Name, object?[] Args)> Calls { get; } = new();

    public HashSet<string> Throwing { get; } = new(StringComparer.Ordinal);

    /// <summary>What a test's stand-in scripts do when called, before the call is answered.</summary>
    public Action<string, object?[]>? OnCall { get; set; }

    public object?[]? CallMethod(string module, string function, object?[] args)
    {
        var name = module + "." + function;
        Calls.Add((name, args));
        OnCall?.Invoke(name, args);
        if (Throwing.Contains(name))
        {
            throw new InvalidOperationException("script error in " + name);
        }

        return null;
    }

    public IEnumerable<string> Named(string prefix) =>
        Calls.Where(c => c.Name.StartsWith(prefix, StringComparison.Ordinal)).Select(c => c.Name);

    public List<object?[]> ArgsOf(string name) => Calls.Where(c => c.Name == name).Select(c => c.Args).ToList();

    public void Clear() => Calls.Clear();
}
