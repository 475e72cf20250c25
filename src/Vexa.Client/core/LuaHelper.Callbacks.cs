using System.Numerics;
using Vexa.Client.Cutscene;
using Vexa.Engine;
using Vexa.Engine.Rendering;
using Vexa.Engine.UI;
using Vexa.Lua;

namespace Vexa.Client.Core;

// Script functions as host callbacks, and the conversions between world and interface points.
public static partial class LuaHelper
{
    /// <summary>The cutscene manager's single instance.</summary>
    public static CutsceneManager GetCutsceneManager() => CutsceneManager.Instance;

    /// <summary>
    /// A callback that calls the script function while its handle is alive, and does nothing after; one
    /// script function gives one callback, so it can be removed where it was added.
    /// </summary>
    public static Action Action(LuaFunction func)
    {
        ArgumentNullException.ThrowIfNull(func);
        return func.ToDelegate<Action>(static f => () =>
        {
            if (f.IsAlive)
            {
                f.Call();
            }
        });
    }

    /// <summary>Calls the function with the bytes as a script string, then logs their count.</summary>
    public static void OnCallLuaFunc(byte[] data, LuaFunction? func)
    {
        if (func is not null && func.IsAlive)
        {
            func.Call(data);
        }

        Log.Warning(string.Format("OnCallLuaFunc length:>>{0}", data?.Length ?? 0));
    }

    /// <summary>Logs the text and its length, then calls the function with it.</summary>
    public static void OnJsonCallFunc(string data, LuaFunction? func)
    {
        Log.Warning(string.Format("OnJsonCallback data:>>{0} lenght:>>{1}", data, data?.Length ?? 0));
        if (func is not null && func.IsAlive)
        {
            func.Call(data);
        }
    }

    /// <summary>The world position as seen by the main camera, as a local point of the element's canvas.</summary>
    public static Vector2 WorldToUIPoint(Component uiElement, Vector3 worldPos) => WorldToUIPoint(Camera.Main, uiElement, worldPos);

    /// <summary>The world position as seen by the camera, as a local point of the element's canvas; (0, 0) without a camera or canvas, or behind the camera.</summary>
    public static Vector2 WorldToUIPoint(Camera? camera, Component? uiElement, Vector3 worldPos)
    {
        if (!EngineObject.IsAlive(camera) || CanvasOf(uiElement) is not { } canvas)
        {
            return Vector2.Zero;
        }

        return WorldToCanvasPoint(camera!, canvas, worldPos);
    }

    /// <summary>As <see cref="WorldToUIPoint(Camera?, Component?, Vector3)"/> for a caller that already knows the canvas.</summary>
    internal static Vector2 WorldToCanvasPoint(Camera camera, Canvas canvas, Vector3 worldPos)
    {
        var screen = camera.WorldToScreenPoint(worldPos);
        if (screen.Z < 0)
        {
            // Behind the camera the projection mirrors; callers keep their last place on (0, 0).
            return Vector2.Zero;
        }

        RectTransformUtility.ScreenPointToLocalPointInRectangle((RectTransform)canvas.Transform, new Vector2(screen.X, screen.Y), canvas.WorldCamera, out var local);
        return local;
    }

    /// <summary>
    /// The world point under the element as the main camera sees it, on the canvas's rectangle; its z is 50
    /// times the main camera's forward z.
    /// </summary>
    public static Vector3 UIToWorldPoint(Component? uiElement)
    {
        if (uiElement is null || CanvasOf(uiElement) is not { } canvas || Camera.Main is not { } main)
        {
            return Vector3.Zero;
        }

        var screen = RectTransformUtility.WorldToScreenPoint(canvas.WorldCamera, uiElement.Transform.Position);
        RectTransformUtility.ScreenPointToWorldPointInRectangle((RectTransform)canvas.Transform, screen, main, out var world);
        world.Z = 50f * main.Transform.Forward.Z;
        return world;
    }

    /// <summary>The target element's position as a local point of the local element's canvas, both through the target's canvas camera.</summary>
    public static Vector2 UIToLocalPoint(Component? target, Component? local)
    {
        if (target is null || CanvasOf(target) is not { } targetCanvas || CanvasOf(local) is not { } localCanvas)
        {
            return Vector2.Zero;
        }

        var camera = targetCanvas.WorldCamera;
        var screen = RectTransformUtility.WorldToScreenPoint(camera, target.Transform.Position);
        RectTransformUtility.ScreenPointToLocalPointInRectangle((RectTransform)localCanvas.Transform, screen, camera, out var point);
        return point;
    }

    private static Canvas? CanvasOf(Component? element) =>
        EngineObject.IsAlive(element) ? element!.SceneObject.GetComponentInParent<Canvas>() : null;
}
