namespace Vexa.Engine.Raylib;

/// <summary>
/// Compiled programs by key, compiled on first use. A program that fails is logged once and remembered as
/// failed, so its draws fall back to the drawing they had before without asking the driver again.
/// </summary>
public sealed class ProgramCache<THandle>
    where THandle : class
{
    private readonly Func<GlslProgram, THandle?> _compile;
    private readonly Dictionary<string, THandle?> _compiled = new(StringComparer.Ordinal);

    public ProgramCache(Func<GlslProgram, THandle?> compile)
    {
        _compile = compile;
    }

    /// <summary>The handles compiled so far (failed ones left out).</summary>
    public IEnumerable<THandle> Compiled => _compiled.Values.OfType<THandle>();

    /// <summary>Whether the program was tried and did not compile.</summary>
    public bool Failed(string key) => _compiled.TryGetValue(key, out var h) && h is null;

    /// <summary>The compiled program, or null (the caller draws as before) when it does not compile.</summary>
    public THandle? Get(GlslProgram program)
    {
        if (_compiled.TryGetValue(program.Key, out var known))
        {
            return known;
        }

        THandle? handle;
        try
        {
            handle = _compile(program);
        }
        catch (Exception ex) when (ex is InvalidOperationException or IOException)
        {
            handle = null;
        }

        if (handle is null)
        {
            Log.Warning($"Shader program '{program.Key}' did not compile; its draws fall back to the plain drawing");
        }
        else
        {
            Log.Info($"Shader program '{program.Key}' compiled");
        }

        _compiled[program.Key] = handle;
        return handle;
    }

    public void Clear() => _compiled.Clear();
}
