namespace Vexa.Engine.Bundles;

/// <summary>One named entry of a bundle: its kind and where its bytes lie in the data section.</summary>
public readonly record struct BundleEntry(string Name, BundleEntryType Type, long Offset, long Length);
