namespace Vexa.Pack;

/// <summary>Content that cannot be packed; the packer reports it and fails.</summary>
public sealed class PackException(string message) : Exception(message);
