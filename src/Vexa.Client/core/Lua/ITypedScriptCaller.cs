namespace Vexa.Client.Core;

/// <summary>
/// A script runtime that takes the host's calls with typed arguments, so a call made every frame needs no
/// argument array and boxes nothing.
/// </summary>
public interface ITypedScriptCaller : IScriptCaller
{
    object?[]? CallMethod(string module, string function);

    object?[]? CallMethod<T1>(string module, string function, T1 a1);

    object?[]? CallMethod<T1, T2>(string module, string function, T1 a1, T2 a2);
}
