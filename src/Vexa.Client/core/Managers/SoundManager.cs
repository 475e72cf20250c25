namespace Vexa.Client.Core;

/// <summary>The sound manager; music and effect playback attach here.</summary>
public partial class SoundManager : Manager
{
}
