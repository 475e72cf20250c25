using System.Numerics;

namespace Vexa.Engine.Rendering;

/// <summary>
/// Shakes its object's local position and rotation. Each shake is a run of oscillations whose amplitude falls
/// off with the decay; shakes add up, and the offset is applied on top of wherever the object was put this frame.
/// </summary>
public sealed class CameraShake : Behaviour
{
    private readonly List<ShakeState> _shakes = new();
    private Vector3 _appliedOffset;
    private Quaternion _appliedRotation = Quaternion.Identity;

    /// <summary>Random source of the shake phases (seedable for tests).</summary>
    public Random Random { get; set; } = new();

    /// <summary>Raised when a shake starts moving (after its delay).</summary>
    public event Action? CameraShakeStarted;

    /// <summary>Raised when the last running shake has ended.</summary>
    public event Action? AllCameraShakesCompleted;

    /// <summary>True while a shake waits or moves.</summary>
    public bool IsShaking => _shakes.Count > 0;

    /// <summary>
    /// Starts a shake: <paramref name="numberOfShakes"/> oscillations of up to <paramref name="positionAmount"/>
    /// × <paramref name="distance"/> (and <paramref name="rotationAmount"/> degrees), at <paramref name="speed"/>
    /// (tenths of an oscillation per second), falling to (1 − <paramref name="decay"/>) of its size by the end.
    /// </summary>
    public void Shake(
        int numberOfShakes,
        Vector3 positionAmount,
        Vector3 rotationAmount,
        float distance,
        float speed,
        float decay,
        float delay,
        float uiShakeModifier,
        bool multiplyByTimeScale)
    {
        // The interface shake modifier has nothing to move on this platform; it is accepted for callers.
        _ = uiShakeModifier;
        var frequency = MathF.Max(speed, 0.01f) / 10f;
        _shakes.Add(new ShakeState
        {
            Duration = MathF.Max(1, numberOfShakes) / frequency,
            Frequency = frequency,
            Position = positionAmount * distance,
            Rotation = rotationAmount,
            Decay = Math.Clamp(decay, 0f, 1f),
            Delay = MathF.Max(0f, delay),
            Scaled = multiplyByTimeScale,
            Phase = new Vector3((float)Random.NextDouble(), (float)Random.NextDouble(), (float)Random.NextDouble()) * MathF.Tau,
        });
    }

    /// <summary>Ends every shake at once and puts the object back (the completion event is raised).</summary>
    public void StopAll()
    {
        if (_shakes.Count == 0)
        {
            return;
        }

        _shakes.Clear();
        Restore();
        AllCameraShakesCompleted?.Invoke();
    }

    protected internal override void LateUpdate()
    {
        if (_shakes.Count == 0)
        {
            return;
        }

        var offset = Vector3.Zero;
        var euler = Vector3.Zero;
        for (var i = _shakes.Count - 1; i >= 0; i--)
        {
            var shake = _shakes[i];
            var dt = shake.Scaled ? Time.DeltaTime : Time.UnscaledDeltaTime;
            if (shake.Delay > 0f)
            {
                shake.Delay -= dt;
                if (shake.Delay > 0f)
                {
                    continue;
                }

                dt = -shake.Delay;
            }

            if (!shake.Started)
            {
                shake.Started = true;
                CameraShakeStarted?.Invoke();
            }

            shake.Elapsed += dt;
            if (shake.Elapsed >= shake.Duration)
            {
                _shakes.RemoveAt(i);
                continue;
            }

            var progress = shake.Elapsed / shake.Duration;
            var amplitude = 1f - (shake.Decay * progress);
            var angle = MathF.Tau * shake.Frequency * shake.Elapsed;
            var wave = new Vector3(MathF.Sin(angle + shake.Phase.X), MathF.Sin(angle + shake.Phase.Y), MathF.Sin(angle + shake.Phase.Z));
            offset += shake.Position * wave * amplitude;
            euler += shake.Rotation * wave * amplitude;
        }

        Apply(offset, euler);
        if (_shakes.Count == 0)
        {
            Restore();
            AllCameraShakesCompleted?.Invoke();
        }
    }

    protected internal override void OnDisable()
    {
        _shakes.Clear();
        Restore();
    }

    private void Apply(Vector3 offset, Vector3 euler)
    {
        var t = Transform;
        t.LocalPosition = t.LocalPosition - _appliedOffset + offset;
        var rotation = MathEx.FromEulerDegrees(euler);
        t.LocalRotation = Quaternion.Normalize(t.LocalRotation * Quaternion.Inverse(_appliedRotation) * rotation);
        _appliedOffset = offset;
        _appliedRotation = rotation;
    }

    private void Restore() => Apply(Vector3.Zero, Vector3.Zero);

    private sealed class ShakeState
    {
        public float Duration;
        public float Frequency;
        public Vector3 Position;
        public Vector3 Rotation;
        public float Decay;
        public float Delay;
        public bool Scaled;
        public Vector3 Phase;
        public float Elapsed;
        public bool Started;
    }
}
