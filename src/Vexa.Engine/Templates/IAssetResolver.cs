namespace Vexa.Engine;

/// <summary>Resolves <c>{"asset": "path"}</c> field values of stored trees.</summary>
public interface IAssetResolver
{
    /// <summary>The asset at <paramref name="path"/> usable as <paramref name="type"/>, or null.</summary>
    object? Resolve(string path, Type type);
}
