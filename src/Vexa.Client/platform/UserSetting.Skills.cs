namespace Vexa.Client.Platform;

#pragma warning disable IDE1006 // Member names are the ones the scripts use.

public static partial class UserSetting
{
    /// <summary>1 when the user has switched camera shaking off.</summary>
    public static int blockShakeCamera { get; set; }
}
