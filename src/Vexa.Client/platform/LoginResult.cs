namespace Vexa.Client.Platform;

#pragma warning disable IDE1006 // Member names are the ones the scripts use.

/// <summary>A login as the platform reports it; fields it does not name stay null.</summary>
public sealed class LoginResult
{
    public bool isSuc { get; set; }

    public bool isSwitchAccount { get; set; }

    public string? userID { get; set; }

    public string? sdkAppID { get; set; }

    public string? sdkUserID { get; set; }

    public string? username { get; set; }

    public string? sdkUsername { get; set; }

    public string? token { get; set; }

    public string? tokenId { get; set; }

    public string? extension { get; set; }
}
