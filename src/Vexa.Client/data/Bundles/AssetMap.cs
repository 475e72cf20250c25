namespace Vexa.Client.Data;

/// <summary>A bundle name with its load type; equal when both are equal.</summary>
public readonly record struct AssetMap(string name, AssetMap.LoadType type)
{
    /// <summary>How a bundle is kept once loaded.</summary>
    public enum LoadType
    {
        /// <summary>Released by Clear when nothing counts it.</summary>
        None = 0,

        /// <summary>Loaded at start when the manifest walk selects it; never released.</summary>
        Preload = 1,

        /// <summary>Released by every Clear whatever its counts.</summary>
        Limited = 2,
    }
}
