using System.Numerics;
using Vexa.Engine;

namespace Vexa.Client.Cameras;

#pragma warning disable IDE1006 // Member names are the ones the scripts use.

/// <summary>Effect objects that hang under the main camera, made from the templates the scene gives it.</summary>
public class CameraEffect : Behaviour
{
    public SceneObject?[]? cameraEffects;
    public Vector3[]? positions;
    public Vector3[]? scales;
    public Vector3[]? rotations;

    public List<SceneObject> effectGo { get; } = new();

    /// <summary>Makes the attached effect objects; short position, scale or rotation lists take the defaults.</summary>
    public void Init()
    {
        if (cameraEffects is null)
        {
            return;
        }

        var parent = CameraManager.Instance?.mainCamera?.Transform ?? Transform;
        for (var i = 0; i < cameraEffects.Length; i++)
        {
            if (cameraEffects[i] is not { } template)
            {
                continue;
            }

            var obj = Instantiate(template);
            obj.Transform.SetParent(parent, false);
            obj.Transform.LocalPosition = positions is { } p && i < p.Length ? p[i] : Vector3.Zero;
            obj.Transform.LocalScale = scales is { } s && i < s.Length ? s[i] : Vector3.One;
            obj.Transform.LocalRotation = rotations is { } r && i < r.Length ? MathEx.FromEulerDegrees(r[i]) : Quaternion.Identity;
            effectGo.Add(obj);
        }
    }

    public void ShowAll() => SetAll(true);

    public void HideAll() => SetAll(false);

    private void SetAll(bool active)
    {
        foreach (var obj in effectGo)
        {
            if (obj.IsAlive())
            {
                obj.SetActive(active);
            }
        }
    }
}
