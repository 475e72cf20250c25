namespace Vexa.Engine.IO;

/// <summary>A path from outside input would reach outside its folder.</summary>
public sealed class UnsafePathException(string message) : IOException(message);
