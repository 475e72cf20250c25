namespace Vexa.Client.Core;

/// <summary>One character of the account, from the web API's login reply.</summary>
public sealed class RoleInfo
{
    public int id;
    public int sid;
    public int pid;
    public string accountName = string.Empty;
    public string roleName = string.Empty;
    public int roleLevel;
    public int vipLevel;
}
