namespace Vexa.Client.Core;

/// <summary>The platform folder name inside packaged and downloaded content.</summary>
public static class LuaConst
{
    public const string osDir = "Android";
}
