using Vexa.Engine;

namespace Vexa.Client.Movement;

#pragma warning disable IDE1006 // Member names are the ones the scripts use.

/// <summary>The state flags of an entity.</summary>
public class RoleStateTransition : Behaviour
{
    public const int Jumping = 1;
    public const int SkillActing = 2;
    public const int Dead = 16;
    public const int UnderCtrl = 32;

    public int curState { get; private set; }

    /// <summary>Raised with the new flags when they change.</summary>
    public event Action<int>? StateChanged;

    public void AddState(int flags) => Set(curState | flags);

    public void RemoveState(int flags) => Set(curState & ~flags);

    public bool CanSkill() => (curState & (Jumping | SkillActing | Dead | UnderCtrl)) == 0;

    private void Set(int value)
    {
        if (value == curState)
        {
            return;
        }

        curState = value;
        StateChanged?.Invoke(value);
    }
}
