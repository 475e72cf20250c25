/*
 * Builds the data objects for the login, getNoticeInfo and addOrderInfoLog calls. HandleApi runs
 * these methods only after the product id and signature have passed, then wraps the returned
 * object in its reply. Each call creates new nodes, because a JsonNode can have only one parent.
 * The order counter is the only field kept here; role ids are recomputed from the account name.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http;

namespace Vexa.DevServer;

public static partial class WebApi
{
    /// <summary>
    /// Shared by concurrent requests, so it is changed only through Interlocked. It starts at zero
    /// in each process, and order ids therefore repeat after a restart.
    /// </summary>
    private static int _orderCounter;

    /// <summary>A stable role id per account, so a role keeps its id across logins and between the two servers.</summary>
    public static long RoleIdOf(string account)
    {
        // This is 32-bit FNV-1a taken over UTF-16 chars rather than bytes. string.GetHashCode
        // would not do, because .NET seeds it differently in each process.
        uint hash = 2166136261;
        foreach (var ch in account)
        {
            hash = (hash ^ ch) * 16777619;
        }

        // The result lies in 100000..999999, always six digits. For example, a hash of 4294967295
        // leaves 167295 and gives 267295. Different accounts can share an id.
        return 100000 + (hash % 900000);
    }

    private static JsonObject Login(DevServerHost host, IQueryCollection q)
    {
        var user = q["userID"].ToString();
        var account = string.IsNullOrEmpty(user) ? "guest" : user;
        var token = host.IssueToken(account);
        var roleId = RoleIdOf(account);
        // ServerEntry runs again for lastServer below, since a node already inside serverList
        // cannot join a second array. lastServer takes index 0, so DevServers.All must return at
        // least one server.
        var servers = DevServers.All(host).Select(s => (JsonNode)ServerEntry(s)).ToArray();
        var now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        return new JsonObject
        {
            ["time"] = now.ToString(CultureInfo.InvariantCulture),
            ["token"] = token,
            ["accountName"] = account,
            ["access_token"] = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16)),
            ["roleInfoList"] = new JsonArray(new JsonObject
            {
                ["id"] = roleId.ToString(CultureInfo.InvariantCulture),
                ["sid"] = DevServers.RecommendedNo.ToString(CultureInfo.InvariantCulture),
                ["pid"] = host.Options.ProductId.ToString(CultureInfo.InvariantCulture),
                ["accountName"] = account,
                ["roleName"] = "Wanderer",
                ["roleLv"] = "12",
                ["vipLv"] = "0",
            }),
            ["lastServer"] = new JsonArray(ServerEntry(DevServers.All(host)[0])),
            ["serverList"] = new JsonArray(servers),
            ["showAccount"] = true,
            ["versionView"] = true,
            ["isWhite"] = true,
        };
    }

    /// <summary>
    /// Numbers are written as invariant text. openTime grows by 86400 per server number, so number
    /// 3 gives 1767484800.
    /// </summary>
    private static JsonObject ServerEntry(DevServerEntry s) => new()
    {
        ["sid"] = s.No.ToString(CultureInfo.InvariantCulture),
        ["name"] = s.Name,
        ["addr"] = s.Ip,
        ["port"] = s.Port.ToString(CultureInfo.InvariantCulture),
        ["status"] = s.Status.ToString(CultureInfo.InvariantCulture),
        ["isNew"] = s.No == DevServers.RecommendedNo ? "1" : "0",
        ["openTime"] = (1767225600 + s.No * 86400).ToString(CultureInfo.InvariantCulture),
        ["playerLevel"] = "0",
        ["tips"] = "",
        ["closeTip"] = s.IsOpen ? "" : "Under maintenance",
        ["openTip"] = s.IsOpen ? "" : "Opens soon",
        ["enter_status"] = s.IsOpen ? "1" : "0",
        ["nickname"] = s.NickName,
    };

    private static JsonObject Notices() => new()
    {
        ["data"] = new JsonArray(
            new JsonObject { ["title"] = "Welcome", ["content"] = "This is the local development server.", ["time"] = "2026-01-01 00:00:00" },
            new JsonObject { ["title"] = "Maintenance", ["content"] = "Dev Server 3 stays closed.", ["time"] = "2026-01-02 00:00:00" }),
    };

    private static JsonObject Order(DevServerHost host, IQueryCollection q)
    {
        // Increment returns the new value, so the first order is DEV000001 and parallel requests
        // get different ids. D6 is only a minimum width: the millionth order is DEV1000000.
        var orderId = $"DEV{Interlocked.Increment(ref _orderCounter).ToString("D6", CultureInfo.InvariantCulture)}";
        var item = q["itemId"].ToString();
        return new JsonObject
        {
            ["game_sign"] = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16)),
            ["game_guid"] = Guid.NewGuid().ToString("N"),
            ["subject"] = $"Item {item}",
            ["notifyUrl"] = $"{host.HttpBase}/pay/notify",
            ["cpOrderId"] = orderId,
        };
    }
}
