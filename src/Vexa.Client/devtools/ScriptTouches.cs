using System.Numerics;
using Vexa.Engine;

namespace Vexa.Client.DevTools;

/// <summary>
/// Fingers held by the sample scripts: they reach the interface through the same input path as a touch screen,
/// so a sample can press and drag a panel as a player would. The first use lays a scripted source over the input.
/// </summary>
public static class ScriptTouches
{
    private static ScriptedInput Source
    {
        get
        {
            if (Input.Source is ScriptedInput scripted)
            {
                return scripted;
            }

            var made = new ScriptedInput(Input.Source);
            Input.Source = made;
            return made;
        }
    }

    /// <summary>Puts finger <paramref name="id"/> down at the screen point (pixels, origin bottom-left), or moves it.</summary>
    public static void Hold(int id, float x, float y) => Source.HoldFinger(id, new Vector2(x, y));

    /// <summary>Lifts the finger; its touch ends on the next frame.</summary>
    public static void Lift(int id) => Source.LiftFinger(id);
}
