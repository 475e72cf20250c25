using System.Numerics;
using Vexa.Engine;
using Vexa.Engine.Rendering;

namespace Vexa.Client.Utilities;

// Outline points of a camera's view, the clipboard, the screen size and the editor hooks.
public static partial class EngineTools
{
    // Shared by GetSides and GetWorldCorners; callers copy the points they keep.
    private static readonly Vector3[] mSides = new Vector3[4];

    private static readonly Vector2[] SideViewport = [new(0f, 0.5f), new(0.5f, 1f), new(1f, 0.5f), new(0.5f, 0f)];

    private static readonly Vector2[] CornerViewport = [new(0f, 0f), new(0f, 1f), new(1f, 1f), new(1f, 0f)];

    /// <summary>The system clipboard's text.</summary>
    public static string clipboard
    {
        get => Clipboard.Text;
        set => Clipboard.Text = value;
    }

    /// <summary>The screen's width and height in pixels.</summary>
    public static Vector2 screenSize => new(Screen.Width, Screen.Height);

    /// <summary>Editor hook; nothing at run time.</summary>
    public static void RegisterUndo(EngineObject? obj, string name)
    {
    }

    /// <summary>Editor hook; nothing at run time.</summary>
    public static void SetDirty(EngineObject? obj)
    {
    }

    /// <summary>The middles of the left, top, right and bottom edges of the view, halfway between the clip planes.</summary>
    public static Vector3[] GetSides(Camera cam) => GetSides(cam, MidDepth(cam), null);

    public static Vector3[] GetSides(Camera cam, float depth) => GetSides(cam, depth, null);

    public static Vector3[] GetSides(Camera cam, Transform? relativeTo) => GetSides(cam, MidDepth(cam), relativeTo);

    public static Vector3[] GetSides(Camera cam, float depth, Transform? relativeTo) => Outline(cam, depth, relativeTo, sides: true);

    /// <summary>The bottom-left, top-left, top-right and bottom-right corners of the view.</summary>
    public static Vector3[] GetWorldCorners(Camera cam) => GetWorldCorners(cam, MidDepth(cam), null);

    public static Vector3[] GetWorldCorners(Camera cam, float depth) => GetWorldCorners(cam, depth, null);

    public static Vector3[] GetWorldCorners(Camera cam, Transform? relativeTo) => GetWorldCorners(cam, MidDepth(cam), relativeTo);

    public static Vector3[] GetWorldCorners(Camera cam, float depth, Transform? relativeTo) => Outline(cam, depth, relativeTo, sides: false);

    private static float MidDepth(Camera cam) => Lerp(cam.NearClipPlane, cam.FarClipPlane, 0.5f);

    private static float Lerp(float a, float b, float t) => a + ((b - a) * t);

    private static Vector3[] Outline(Camera cam, float depth, Transform? relativeTo, bool sides)
    {
        ArgumentNullException.ThrowIfNull(cam);
        if (cam.Orthographic)
        {
            OrthographicOutline(cam, depth, sides);
        }
        else
        {
            var viewport = sides ? SideViewport : CornerViewport;
            for (var i = 0; i < 4; i++)
            {
                mSides[i] = cam.ViewportToWorldPoint(new Vector3(viewport[i], depth));
            }
        }

        if (relativeTo is not null)
        {
            for (var i = 0; i < 4; i++)
            {
                mSides[i] = relativeTo.InverseTransformPoint(mSides[i]);
            }
        }

        return mSides;
    }

    private static void OrthographicOutline(Camera cam, float depth, bool sides)
    {
        var s = cam.OrthographicSize;
        var rect = cam.Rect;
        float screenWidth = Screen.Width;
        float screenHeight = Screen.Height;
        var a = screenWidth / screenHeight * (rect.Width / rect.Height);
        var q = cam.Transform.Rotation;
        var p = cam.Transform.Position;
        if (sides)
        {
            // Odd pixel counts put the centre between two pixels; move it onto one.
            if ((int)MathF.Round(screenWidth, MidpointRounding.ToEven) % 2 == 1)
            {
                p.X -= 1f / screenWidth;
            }

            if ((int)MathF.Round(screenHeight, MidpointRounding.ToEven) % 2 == 1)
            {
                p.Y += 1f / screenHeight;
            }

            mSides[0] = Vector3.Transform(new Vector3(-s * a, 0f, depth), q) + p;
            mSides[1] = Vector3.Transform(new Vector3(0f, s, depth), q) + p;
            mSides[2] = Vector3.Transform(new Vector3(s * a, 0f, depth), q) + p;
            mSides[3] = Vector3.Transform(new Vector3(0f, -s, depth), q) + p;
        }
        else
        {
            mSides[0] = Vector3.Transform(new Vector3(-s * a, -s, depth), q) + p;
            mSides[1] = Vector3.Transform(new Vector3(-s * a, s, depth), q) + p;
            mSides[2] = Vector3.Transform(new Vector3(s * a, s, depth), q) + p;
            mSides[3] = Vector3.Transform(new Vector3(s * a, -s, depth), q) + p;
        }
    }
}
