using Vexa.Engine.UI;

namespace Vexa.Engine.Raylib;

public sealed partial class RaylibBackend
{
    /// <summary>A text in a bitmap font is its character quads on the font's atlas, drawn like any picture.</summary>
    private void DrawBitmapText(Canvas canvas, Text text, float alpha, float screenHeight) =>
        DrawQuads(canvas, text, text.BitmapQuads, alpha, screenHeight);
}
