using System.Numerics;
using Vexa.Client.Entities;
using Vexa.Engine;

namespace Vexa.Client.Combat;

#pragma warning disable IDE1006 // Member names are the ones the scripts use.

/// <summary>
/// The knock-away of a dying entity: it slides back from its attacker (or along its own back) and comes
/// to rest, easing out, over <see cref="duration"/> seconds.
/// </summary>
public class PunchAway : Behaviour
{
    private Vector3 _from;
    private Vector3 _to;
    private float _elapsed = -1;

    /// <summary>How far the entity slides.</summary>
    public float distance { get; set; } = 3f;

    public float duration { get; set; } = 0.35f;

    /// <summary>True while the slide runs.</summary>
    public bool isPunching => _elapsed >= 0;

    public void StartPunch()
    {
        var self = Transform.Position;
        var away = -Transform.Forward;
        if (GetComponent<EntityBase>()?.attacker is { } attacker && attacker.IsAlive())
        {
            var d = self - attacker.Transform.Position;
            d.Y = 0;
            if (d.LengthSquared() > 1e-6f)
            {
                away = Vector3.Normalize(d);
            }
        }

        away.Y = 0;
        away = away.LengthSquared() > 1e-6f ? Vector3.Normalize(away) : Vector3.UnitZ;
        _from = self;
        _to = self + (away * distance);
        _elapsed = 0;
    }

    protected override void Update()
    {
        if (_elapsed < 0)
        {
            return;
        }

        _elapsed += Time.DeltaTime;
        var t = duration <= 0 ? 1 : Math.Clamp(_elapsed / duration, 0, 1);
        var eased = 1 - ((1 - t) * (1 - t));
        Transform.Position = Vector3.Lerp(_from, _to, eased);
        if (t >= 1)
        {
            _elapsed = -1;
        }
    }

    /// <summary>Stops a running slide where it is.</summary>
    public void Stop() => _elapsed = -1;
}
