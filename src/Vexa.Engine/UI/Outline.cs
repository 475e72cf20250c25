using System.Numerics;
using Vexa.Engine.Rendering;

namespace Vexa.Engine.UI;

/// <summary>
/// An outline on the text of its object: the renderer draws copies of the glyphs in <see cref="EffectColor"/>,
/// shifted by <see cref="EffectDistance"/> each way, under the text itself.
/// </summary>
public sealed class Outline : Behaviour
{
    public Color EffectColor { get; set; } = new(0f, 0f, 0f, 0.5f);

    /// <summary>Shift of the copies in canvas units.</summary>
    public Vector2 EffectDistance { get; set; } = new(1f, -1f);

    /// <summary>The copies take the text's own alpha as well as the effect colour's.</summary>
    public bool UseGraphicAlpha { get; set; } = true;

    /// <summary>The four shifts of the copies.</summary>
    public void Offsets(Span<Vector2> into)
    {
        var d = EffectDistance;
        into[0] = new Vector2(d.X, d.Y);
        into[1] = new Vector2(d.X, -d.Y);
        into[2] = new Vector2(-d.X, d.Y);
        into[3] = new Vector2(-d.X, -d.Y);
    }
}
