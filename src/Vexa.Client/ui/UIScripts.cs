namespace Vexa.Client.UI;

/// <summary>Calls script functions by module and name through the host's script caller.</summary>
internal static class UIScripts
{
    public static object?[]? Call(string module, string function, params object?[] args) =>
        Vexa.Client.Core.Util.CallMethod(module, function, args);
}
