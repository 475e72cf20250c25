/*
 * Holds small components that a skill attaches for a camera shake, a short widening of the view, a
 * spin or a clip-end flag. The caller sets the public fields first and then calls the play method.
 * The shake is driven by the events of a CameraShake component, while the widening and the spin
 * advance in Update from a stored start time. The two camera effects report their end through a
 * callback and can remove themselves through AutoDestroy.
 */
using System.Numerics;
using Vexa.Client.Cameras;
using Vexa.Client.Entities;
using Vexa.Client.Platform;
using Vexa.Engine;
using Vexa.Engine.Rendering;
using Vexa.Engine.Tweening;

namespace Vexa.Client.Skills;

#pragma warning disable IDE1006 // Member names are the ones the scripts use.

/// <summary>Shakes the main camera once per request through the camera's shake component.</summary>
public class SkillShakeCameraEvent : Behaviour
{
    public float delay;
    public Vector3 shakeAmount;
    public float time;
    public bool AutoDestroy;
    public Ease m_Ease = Ease.Linear;
    public Action? ShakeComplete;
    public Transform? shakeTransform;
    public CameraShake? cameraShake;

    /// <summary>
    /// Keeps a second PlayerShake during a running shake from attaching the handlers twice, which
    /// would call them twice per event.
    /// </summary>
    private bool _subscribed;

    protected override void Start() => shakeTransform ??= Camera.Main?.Transform;

    public void PlayerShake()
    {
        shakeTransform ??= Camera.Main?.Transform;
        if (shakeTransform is null)
        {
            return;
        }

        // With shaking switched off by the user, the request still counts as completed, so a
        // caller waiting on ShakeComplete goes on.
        if (UserSetting.blockShakeCamera == 1)
        {
            OnShakeComplete();
            return;
        }

        cameraShake ??= shakeTransform.SceneObject.GetComponent<CameraShake>() ?? shakeTransform.SceneObject.AddComponent<CameraShake>();
        if (!_subscribed)
        {
            cameraShake.AllCameraShakesCompleted += OnShakeComplete;
            cameraShake.CameraShakeStarted += OnShakeStarted;
            _subscribed = true;
        }

        cameraShake.Shake(1, shakeAmount, Vector3.Zero, 1, 50, 1, delay, 0, false);
    }

    /// <summary>
    /// Following is switched off once the shake really starts, after any delay, because a following
    /// camera would overwrite the shaken position.
    /// </summary>
    private void OnShakeStarted()
    {
        if (CameraManager.Instance is { } cameras)
        {
            cameras.followEnabled = false;
        }
    }

    private void OnShakeComplete()
    {
        ShakeComplete?.Invoke();
        // The CameraShake component stays on the camera for others to use, so handlers left
        // attached would also answer to their shakes. After a blocked request nothing was attached
        // and this step is passed over.
        if (_subscribed && cameraShake is not null)
        {
            cameraShake.AllCameraShakesCompleted -= OnShakeComplete;
            cameraShake.CameraShakeStarted -= OnShakeStarted;
            _subscribed = false;
        }

        if (AutoDestroy)
        {
            Destroy(this);
        }
    }
}

/// <summary>Widens the main camera's field of view, holds it and brings it back.</summary>
public class SkillJumpCameraEvent : Behaviour
{
    public const float MaxFov = 55f;

    public float delay;
    public float time1;
    public float time2;
    public float time3;
    public int jumpOffset;
    public bool AutoDestroy = true;
    public Action? jumpComplete;
    public bool m_startJump;
    public float m_startTime;
    public float speed1;
    public float speed2;
    public Transform? jumpTransform;
    public Camera? mainCamera;
    public float fov;
    public float MAX_FOV = MaxFov;

    protected override void Start()
    {
        if (jumpTransform is null)
        {
            SetUp();
        }
    }

    /// <summary>
    /// The starting view is read once: after a successful setup jumpTransform is set, so later
    /// jumps return to the same value.
    /// </summary>
    private void SetUp()
    {
        mainCamera ??= Camera.Main;
        if (mainCamera is null)
        {
            return;
        }

        jumpTransform = mainCamera.Transform;
        fov = mainCamera.FieldOfView;
    }

    public void PlayerJump()
    {
        if (jumpTransform is null)
        {
            SetUp();
        }

        // With no main camera the jump ends at once, so the caller still gets its callback.
        if (jumpTransform is null)
        {
            OnJumpComplete();
            return;
        }

        // Speeds are degrees per second, worked out once, so the times and the offset must be set
        // before this call. An offset of 10 over 0.5 seconds gives 20; a zero time gives speed 0
        // instead of a division by zero.
        speed1 = time1 > 0 ? jumpOffset / time1 : 0;
        speed2 = time3 > 0 ? jumpOffset / time3 : 0;
        m_startTime = Time.Now;
        m_startJump = true;
        ForbidGestures(true);
    }

    // The main role's drag, zoom and pending auto-turn would fight the widening view.
    private static void ForbidGestures(bool forbid)
    {
        if (RoleManager.Instance?.mainRole is MainRole { moveCtrl.cameraZoom: { } zoom } && zoom.IsAlive())
        {
            zoom.ForbidCameraAutoMove(forbid);
        }
    }

    protected override void Update()
    {
        if (!m_startJump || mainCamera is null)
        {
            return;
        }

        var e = Time.Now - m_startTime;
        var d = Time.DeltaTime;
        if (e < delay)
        {
            return;
        }

        // The phases follow one another: with delay 0.1 and times 0.2, 0.3 and 0.4, the view
        // widens from 0.1 to 0.3 seconds, holds until 0.6 and narrows until 1.0.
        if (e > delay + time1 + time2 + time3)
        {
            m_startJump = false;
            OnJumpComplete();
            return;
        }

        if (e < delay + time1)
        {
            // A step that would reach 55 is skipped whole, so the view stops just under the cap,
            // however large the offset is.
            if (mainCamera.FieldOfView + (d * speed1) < MaxFov)
            {
                mainCamera.FieldOfView += d * speed1;
            }
        }
        else if (e < delay + time1 + time2)
        {
            // Holding.
        }
        else if (fov < mainCamera.FieldOfView - (d * speed2))
        {
            // Steps are taken only while they stay above the starting view; OnJumpComplete then
            // sets the exact value, which removes the remainder.
            mainCamera.FieldOfView -= d * speed2;
        }
    }

    /// <summary>
    /// Clearing the gesture ban comes before the callback, so the callback already finds drag and
    /// zoom allowed.
    /// </summary>
    private void OnJumpComplete()
    {
        if (mainCamera is not null)
        {
            mainCamera.FieldOfView = fov;
        }

        ForbidGestures(false);
        jumpComplete?.Invoke();
        if (AutoDestroy)
        {
            Destroy(this);
        }
    }

    /// <summary>
    /// Covers removal in the middle of a jump: the gesture ban would otherwise outlast the
    /// component.
    /// </summary>
    protected override void OnDestroy()
    {
        ForbidGestures(false);
        jumpComplete?.Invoke();
    }
}

/// <summary>Turns its object about the up axis for a while.</summary>
public class SkillRotateSelfEvent : Behaviour
{
    public bool m_isRotate;
    public float startDegree;
    public float rotateSpeed = 2f;
    public float m_rotateSpeed;
    public float rotateTime = 1f;
    public float m_curDegree;
    public float m_startTime;
    public float m_curTime;

    /// <summary>
    /// Calling this again during a spin restarts the time and the degree tally, but the object
    /// keeps the rotation it has reached.
    /// </summary>
    public void PlayTargetRotation()
    {
        m_startTime = Time.Now;
        m_isRotate = true;
        m_curDegree = startDegree;
    }

    protected override void Update()
    {
        if (!m_isRotate)
        {
            return;
        }

        if (Time.Now - m_startTime > rotateTime)
        {
            m_isRotate = false;
            return;
        }

        // The speed is in degrees per second and is scaled by the frame time, so the defaults turn
        // about 2 degrees in their 1 second at any frame rate. The tally keeps degrees, while the
        // quaternion needs radians.
        var step = rotateSpeed * Time.DeltaTime;
        m_curDegree += step;
        Transform.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, step * MathF.PI / 180f);
    }
}

/// <summary>A clip-end flag the scripts read; a clip event can name <see cref="PlayEnd"/>.</summary>
public class AnimatorPlayEnd : Behaviour
{
    /// <summary>
    /// Nothing in this class sets it back to true, so whoever reuses the object for another clip
    /// must do that.
    /// </summary>
    public bool isPlaying = true;

    public void PlayEnd() => isPlaying = false;
}

/// <summary>Kept for the scripts; it has nothing of its own.</summary>
public class SkillEvent
{
}
