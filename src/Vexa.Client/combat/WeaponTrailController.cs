/*
 * Runs each weapon trail on its own timer: enabling the component starts one routine per index of
 * three parallel arrays, and disabling it switches the trails off and stops the routines.
 */
using System.Collections;
using Vexa.Client.Utilities;
using Vexa.Engine;
using Vexa.Engine.Rendering;

namespace Vexa.Client.Combat;

#pragma warning disable IDE1006 // Member names are the ones the scripts and the resources use.

/// <summary>Shows each trail of its list for a timed window after it is enabled.</summary>
public class WeaponTrailController : Behaviour
{
    public float[] showTime = Array.Empty<float>();
    public float[] closeTime = Array.Empty<float>();
    public WeaponTrail[] weaponTrails = Array.Empty<WeaponTrail>();

    protected override void Awake()
    {
        foreach (var t in weaponTrails)
        {
            t?.Deactivate();
        }
    }

    protected override void OnEnable()
    {
        // The shortest array sets the count, so a trail lacking either time is never started
        // instead of failing on the index.
        for (var i = 0; i < weaponTrails.Length && i < showTime.Length && i < closeTime.Length; i++)
        {
            StartRoutine(Window(i));
        }
    }

    protected override void OnDisable()
    {
        foreach (var t in weaponTrails)
        {
            t?.Deactivate();
        }

        StopAllRoutines();
    }

    private IEnumerator Window(int i)
    {
        yield return Yielders.GetWaitForSeconds(showTime[i]);
        weaponTrails[i]?.Activate();
        // closeTime runs from activation, not from enabling: with showTime 0.2 and closeTime 0.5
        // the trail goes off about 0.7 seconds in.
        yield return Yielders.GetWaitForSeconds(closeTime[i]);
        weaponTrails[i]?.Deactivate();
    }
}
