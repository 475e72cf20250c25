using Vexa.Engine;

namespace Vexa.Client.Utilities;

/// <summary>
/// Shared wait objects for routines: one per number of seconds (keys within 0.00001 share one),
/// one for the end of the frame and one for the fixed step. Waits hold no state of their own, so
/// any number of routines can wait on the same object.
/// </summary>
public static class Yielders
{
    private static readonly WaitForEndOfFrame _endOfFrame = new();
    private static readonly WaitForFixedUpdate _fixedUpdate = new();
    private static readonly List<KeyValuePair<float, WaitForSeconds>> _waitForSecondsYielders = new(100);

    public static WaitForEndOfFrame EndOfFrame => _endOfFrame;

    public static WaitForFixedUpdate FixedUpdate => _fixedUpdate;

    /// <summary>The shared wait for that many seconds; the first value asked for is the one waited.</summary>
    public static WaitForSeconds GetWaitForSeconds(float seconds)
    {
        // Linear search with a tolerance: the last stored match wins.
        for (var i = _waitForSecondsYielders.Count - 1; i >= 0; i--)
        {
            if (MathF.Abs(_waitForSecondsYielders[i].Key - seconds) <= 0.00001f)
            {
                return _waitForSecondsYielders[i].Value;
            }
        }

        var made = new WaitForSeconds(seconds);
        _waitForSecondsYielders.Add(new KeyValuePair<float, WaitForSeconds>(seconds, made));
        return made;
    }

    /// <summary>Forgets the stored waits; objects already handed out keep working.</summary>
    public static void ClearWaitForSeconds() => _waitForSecondsYielders.Clear();
}
