/*
 * Follows a player with a camera by keeping one vector, _offset, from the player to the camera.
 * Start measures it and aims the camera; each LateUpdate puts the camera back at player plus
 * offset, applies Zoom and Turn, and measures the offset again so that a turn lasts into the next
 * frame. Zoom changes only the field of view, whereas Turn moves the camera itself. Without a live
 * player at Start, _started stays false and the camera is not moved.
 */
using System.Numerics;
using Vexa.Client.Entities;
using Vexa.Engine;
using EngineCamera = Vexa.Engine.Rendering.Camera;

namespace Vexa.Client.DevTools;

/// <summary>
/// Keeps its camera at a fixed offset from the player: the wheel zooms, dragging with the right button held
/// turns the camera about the player within a pitch of 10 to 80 degrees.
/// </summary>
public sealed class CameraRotation : Behaviour
{
    public const float PitchMin = 10f;
    public const float PitchMax = 80f;

    /// <summary>How far the player walks between two "following" lines.</summary>
    public const float FollowLogDistance = 10f;

    public SceneObject? playerObject;
    public float scrollSpeed = 40f;
    /// <summary>
    /// Must not exceed fieldViewMax, since Math.Clamp throws when its lower limit is above its
    /// upper one.
    /// </summary>
    public float fieldViewMin = 10f;
    public float fieldViewMax = 90f;
    public float rotateSpeed = 10f;

    private Vector3 _offset;
    private Vector3 _lastLogged;
    private EngineCamera? _camera;
    private bool _started;
    private bool _missingLogged;
    private bool _turning;
    private bool _refusedLogged;

    public Vector3 Offset => _offset;

    /// <summary>The camera's pitch in degrees (down is positive, wrapped to 0..360).</summary>
    public float Pitch => MathEx.ToEulerDegrees(Transform.Rotation).X;

    protected override void Start()
    {
        _camera = SceneObject.GetComponent<EngineCamera>();
        if (Player() is not { } player)
        {
            return;
        }

        _offset = Transform.Position - player.Position;
        Transform.LookAt(player.Position);
        _lastLogged = player.Position;
        _started = true;
        Log.Info($"CameraRotation: following {player.SceneObject.Name} at offset {Format(_offset)}, pitch {Pitch:0.#}");
    }

    protected override void LateUpdate()
    {
        if (!_started || Player() is not { } player)
        {
            return;
        }

        var pivot = player.Position;
        Transform.Position = pivot + _offset;
        // Measured in a straight line from the last logged point, so pacing about within 10 units
        // logs nothing.
        if (Vector3.Distance(pivot, _lastLogged) >= FollowLogDistance)
        {
            _lastLogged = pivot;
            Log.Info($"CameraRotation: following {player.SceneObject.Name} at {Format(pivot)}, camera at {Format(Transform.Position)}");
        }

        Zoom();
        Turn(player, pivot);
        _offset = Transform.Position - pivot;
    }

    private void Zoom()
    {
        var wheel = Input.GetAxis("Mouse ScrollWheel");
        if (wheel == 0f || _camera is not { } camera)
        {
            return;
        }

        var before = camera.FieldOfView;
        // A positive wheel value narrows the view: 60 degrees with wheel 0.1 and speed 40 becomes
        // 56. At a limit the value no longer changes, which also keeps the log quiet.
        camera.FieldOfView = Math.Clamp(before - (wheel * scrollSpeed), fieldViewMin, fieldViewMax);
        if (camera.FieldOfView != before)
        {
            Log.Info($"CameraRotation: field of view {camera.FieldOfView:0.#}");
        }
    }

    private void Turn(Transform player, Vector3 pivot)
    {
        if (!Input.GetMouseButton(1))
        {
            if (_turning)
            {
                _turning = false;
                Log.Info($"CameraRotation: turned to pitch {Pitch:0.#}, offset {Format(Transform.Position - pivot)}");
            }

            // Releasing the button re-arms the refusal message, so it appears at most once per
            // drag.
            _refusedLogged = false;
            return;
        }

        // The pattern does not match null, so turning is allowed when there is no RoleManager.
        if (RoleManager.Instance is { CanRotateCamera: false })
        {
            if (!_refusedLogged)
            {
                _refusedLogged = true;
                Log.Info("CameraRotation: turning is not allowed now");
            }

            return;
        }

        var x = Input.GetAxis("Mouse X");
        var y = -Input.GetAxis("Mouse Y");
        if (x == 0f && y == 0f)
        {
            return;
        }

        var position = Transform.Position;
        var rotation = Transform.Rotation;
        RotateAround(pivot, player.Up, x * rotateSpeed);
        // Right is read after the first rotation, so the pitch axis already includes this frame's
        // sideways turn.
        RotateAround(pivot, Transform.Right, y * rotateSpeed);
        var pitch = Pitch;
        // The whole step is undone, sideways part included: a 5 degree step from pitch 78 would
        // give 83, so the camera stays at 78. Looking 5 degrees above the horizon reads as 355 and
        // is refused too.
        if (pitch < PitchMin || pitch > PitchMax)
        {
            Transform.Position = position;
            Transform.Rotation = rotation;
            return;
        }

        _turning = true;
    }

    private void RotateAround(Vector3 pivot, Vector3 axis, float degrees)
    {
        // Normalizing an axis of zero length would give NaN and spoil the transform.
        if (degrees == 0f || axis.LengthSquared() < 1e-8f)
        {
            return;
        }

        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * MathEx.Deg2Rad);
        // Position and rotation turn by the same quaternion, which keeps the distance to the pivot
        // and the pivot's place in the picture.
        Transform.Position = pivot + Vector3.Transform(Transform.Position - pivot, q);
        Transform.Rotation = Quaternion.Normalize(Quaternion.Concatenate(Transform.Rotation, q));
    }

    private Transform? Player()
    {
        if (EngineObject.IsAlive(playerObject))
        {
            return playerObject!.Transform;
        }

        // LateUpdate asks for the player again and again, so the warning is given once only.
        if (!_missingLogged)
        {
            _missingLogged = true;
            Log.Warning("CameraRotation: no player object to follow; the camera stays");
        }

        return null;
    }

    private static string Format(Vector3 v) => FormattableString.Invariant($"({v.X:0.##}, {v.Y:0.##}, {v.Z:0.##})");
}
