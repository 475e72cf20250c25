using System.Numerics;
using Vexa.Client.Core;
using Vexa.Client.Entities;
using Vexa.Engine;
using Vexa.Engine.Rendering;

namespace Vexa.Client.Cameras;

#pragma warning disable IDE1006 // Member names are the ones the scripts use.

/// <summary>The scene cameras' owner, as far as entities need it: the main camera follows the main role.</summary>
public partial class CameraManager : Singleton<CameraManager>
{
    /// <summary>Where the follow camera sits relative to its target.</summary>
    public static readonly Vector3 FollowOffset = new(0, 7, -11);

    public EntityBase? followTarget { get; private set; }

    /// <summary>Off while a skill shakes the camera, so the follow does not undo the shake.</summary>
    public bool followEnabled { get; set; } = true;

    public Vexa.Engine.Rendering.Camera? mainCamera => Vexa.Engine.Rendering.Camera.Main;

    public static CameraManager? GetInstance() => Instance;

    /// <summary>Starts following the local player's entity.</summary>
    public void SetCameraFollow(EntityBase? entity) => followTarget = entity;

    /// <summary>Seconds of the last black-out a skill asked for.</summary>
    public float blackScreenTime { get; private set; }

    /// <summary>Blacks the screen out for a moment (the skill road's black-out).</summary>
    public void startBlackScreen(float time) => blackScreenTime = time;

    /// <summary>Drops the camera's script callbacks and its target.</summary>
    public void Clear() => followTarget = null;

    protected override void LateUpdate()
    {
        if (!followEnabled || followTarget is null || !followTarget.IsAlive() || mainCamera is not { } camera)
        {
            return;
        }

        var target = followTarget.Transform.Position;
        camera.Transform.Position = target + FollowOffset;
        camera.Transform.LookAt(target + new Vector3(0, 1, 0));
    }
}
