namespace Vexa.Pack;

/// <summary>One step of packing (pictures, templates, scenes...); steps run in order on one shared context.</summary>
public interface IPackStep
{
    string Name { get; }

    void Run(PackContext context);
}
