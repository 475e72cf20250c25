namespace Vexa.Client.Baking;

/// <summary>Turns the materials of a list of part objects into atlases for one result material.</summary>
public sealed partial class TextureCombiner
{
    public int downSample = 1;

    public BakeLogLevel LOG_LEVEL = BakeLogLevel.info;
}
