namespace Vexa.Engine.Bundles;

/// <summary>A bundle that cannot be read: truncated, corrupt, or of another version.</summary>
public sealed class BundleFormatException(string message, Exception? inner = null) : Exception(message, inner);
