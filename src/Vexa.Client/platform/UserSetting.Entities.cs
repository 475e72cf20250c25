namespace Vexa.Client.Platform;

#pragma warning disable IDE1006 // Member names are the ones the scripts use.

public static partial class UserSetting
{
    /// <summary>Other players shown per step of the screen setting.</summary>
    public static int playerScreenCount { get; set; } = 10;

    /// <summary>The screen setting's step (1 to 3).</summary>
    public static int MaxPlayerScreen { get; set; } = 3;

    /// <summary>How many other players are shown on screen at once.</summary>
    public static int ScreenPlayerCount => playerScreenCount * MaxPlayerScreen;

    public static int blockAllUser { get; set; }

    public static int blockFriendUser { get; set; }

    public static int blockBoss { get; set; }

    public static int blockMonster { get; set; }

    public static int blockOtherPet { get; set; }

    public static int blockUserTitle { get; set; }
}
