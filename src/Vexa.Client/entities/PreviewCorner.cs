using System.Numerics;
using Vexa.Engine;
using Vexa.Engine.Rendering;

namespace Vexa.Client.Entities;

/// <summary>
/// A corner of the screen that shows a preview actor: the actor stands apart from the world and a small
/// camera that draws only the "UIModel" layer looks at it.
/// </summary>
public static class PreviewCorner
{
    public const string CameraName = "UIModelCamera";

    /// <summary>Where preview actors stand, out of the world cameras' sight.</summary>
    public static readonly Vector3 Stage = new(0, -200, 0);

    /// <summary>Puts the actor on the preview stage and the corner camera on it; returns the camera.</summary>
    public static Camera? Show(ShowActor? actor)
    {
        if (actor is null || !actor.IsAlive())
        {
            return null;
        }

        actor.Transform.Position = Stage;
        actor.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(MathF.PI, 0, 0);
        var obj = SceneObject.Find(CameraName) ?? new SceneObject(CameraName);
        var camera = obj.GetComponent<Camera>() ?? obj.AddComponent<Camera>();
        camera.CullingMask = LayerMask.GetMask("UIModel");
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = new Color(0.12f, 0.14f, 0.2f, 1f);
        camera.Rect = new Rect(0.79f, 0.03f, 0.19f, 0.3f);
        camera.Depth = 5;
        camera.FieldOfView = 30;
        obj.Transform.Position = Stage + new Vector3(0, 1.1f, -4.2f);
        obj.Transform.LookAt(Stage + new Vector3(0, 0.9f, 0));
        return camera;
    }
}
