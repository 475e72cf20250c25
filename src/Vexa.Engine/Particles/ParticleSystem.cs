namespace Vexa.Engine.Particles;

/// <summary>
/// A particle emitter on a scene object. Only its place in the hierarchy and its playing state exist so
/// far; effects and detail levels grow it.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    /// <summary>Whether the emitter plays.</summary>
    public bool IsPlaying { get; set; } = true;
}
