namespace Vexa.Client.Data;

/// <summary>Where a block-wise file download stands.</summary>
public enum StateType
{
    None = 0,
    Pause = 1,
    Wait = 2,
    Loading = 3,
    End = 4,
}
