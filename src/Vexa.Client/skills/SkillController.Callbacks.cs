/*
 * Stores the callbacks that scripts attach to a skill controller, in one list per kind of event.
 * The public Register methods all go through the private Register, which either replaces the
 * list's content or adds to it. Invoke runs the lists that take a flag.
 */
using System.Numerics;

namespace Vexa.Client.Skills;

// The scripts' callbacks (skill notice, stop, levitate, retreat, end) and the no-ops the scripts still call.
public partial class SkillController
{
    // ---- callbacks ----

    public void RegisterSkillNotice(Action<string>? callback, bool multiple) => Register(_useSkillNotice, callback, multiple);

    public void RegisterStop(Action<bool>? callback, bool multiple) => Register(_stopCallBack, callback, multiple);

    public void RegisterLevitate(Action<bool>? callback, bool multiple) => Register(_levitateCallBack, callback, multiple);

    public void RegisterRetreat(Action<Vector3, Vector3>? callback, bool multiple) => Register(_retreatCallBack, callback, multiple);

    public void RegisterSkillEnd(Action<bool>? callback, bool multiple) => Register(_animationEndCallBack, callback, multiple);

    /// <summary>The spawner's form, whose flag is a number.</summary>
    public void RegisterSkillEnd(Action<bool>? callback, int multiple) => Register(_animationEndCallBack, callback, multiple != 0);

    public void RegisterStop(Action<bool>? callback, int multiple) => Register(_stopCallBack, callback, multiple != 0);

    public void ClearUseSkillNotice() => _useSkillNotice.Clear();

    public void ClearStop() => _stopCallBack.Clear();

    public void ClearLevitate() => _levitateCallBack.Clear();

    public void ClearRetreat() => _retreatCallBack.Clear();

    public void ClearSkillEnd() => _animationEndCallBack.Clear();

    /// <summary>
    /// The damage callbacks are emptied here too, along with the five kinds that have their own
    /// Clear method.
    /// </summary>
    public void ClearAllCallBack()
    {
        _useSkillNotice.Clear();
        _stopCallBack.Clear();
        _levitateCallBack.Clear();
        _retreatCallBack.Clear();
        _animationEndCallBack.Clear();
        _damageCallBack.Clear();
    }

    public int SkillEndCount => _animationEndCallBack.Count;

    /// <summary>
    /// Without multiple, the new callback replaces all earlier ones, and passing null just empties
    /// the list. With multiple, null changes nothing, and a callback registered twice is called
    /// twice.
    /// </summary>
    private static void Register<T>(List<T> list, T? callback, bool multiple)
        where T : class
    {
        if (!multiple)
        {
            list.Clear();
        }

        if (callback is not null)
        {
            list.Add(callback);
        }
    }

    private static void Invoke(List<Action<bool>> list, bool value)
    {
        // By index, read again after each call: a callback may add entries that are then called too.
        for (var i = 0; i < list.Count; i++)
        {
            // Suppose the list holds only A. If A clears the list, the loop ends. If A replaces
            // itself with B, the count is 1 and the index moves to 1, so B waits for the next
            // round. A callback that adds another on every call would keep the loop from ending.
            list[i](value);
        }
    }

    // ---- no-ops kept for the scripts ----

    public void ExecuteBuff()
    {
    }

    public void SyncPosition(float x, float z)
    {
    }

    public void EditorCreate(string id, object? asset)
    {
    }

    public void ExecuteHit(object? asset, string id)
    {
    }

    public void WakeUp()
    {
    }
}
