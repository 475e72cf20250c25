namespace Vexa.Pack;

/// <summary>One step of packing (pictures, templates, scenes...); steps run in order on one shared context.</summary>
public interface IPackStep
{
    string Name { get; }

    void Run(PackContext context);
}

/// <summary>Content that cannot be packed; the packer reports it and fails.</summary>
public sealed class PackException(string message) : Exception(message);
