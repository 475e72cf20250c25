/*
 * Turns the replies of the center server into state of this manager and of Host, then runs the
 * caller's callback where there is one. A handler parses the text with ParseObject, checks
 * ErrorCode where the reply has one, and copies values out of the "data" object; the version reply
 * keeps its values at the top level instead. Keys missing from a login, button or version reply
 * leave the earlier value in place. Roles must be stored before servers, because FillServers works
 * out role levels from Host.RoleInfoList.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Vexa.Engine;

namespace Vexa.Client.Net;

public sealed partial class CenterServerManager
{
    /// <summary>
    /// The finally runs the callback after the state is stored, and also when handling throws; the
    /// exception then still goes on to the caller.
    /// </summary>
    private void OnLoginReply(string reply, Action? callback)
    {
        try
        {
            HandleLoginReply(reply);
        }
        finally
        {
            callback?.Invoke();
        }
    }

    private void HandleLoginReply(string reply)
    {
        // These two words stand in place of a reply when the request itself failed. They are not
        // JSON, so they are caught before parsing to show a network message rather than log a
        // parse error.
        if (reply is "TIMEOUT" or "ERROR")
        {
            Host.ShowMessageBox("访问网络超时或出错", null);
            return;
        }

        var json = ParseObject(reply);
        if (json is null)
        {
            Log.Error("Login callback json parse error!");
            return;
        }

        int code = ErrorCode(json);
        // On a server error nothing is stored: token, roles and server lists stay as they were
        // before the call.
        if (code != 0)
        {
            Log.Error($"errorCode: {code}");
            Host.ShowMessageBox(ErrorCodeText(code), null);
            return;
        }

        if (json["data"] is JsonObject data)
        {
            if (data.ContainsKey("time"))
            {
                Time = ServerInfo.Text(data, "time");
            }

            if (data.ContainsKey("token"))
            {
                Token = ServerInfo.Text(data, "token");
            }

            if (data.ContainsKey("accountName"))
            {
                AccountName = ServerInfo.Text(data, "accountName");
            }

            // Must come before the two server lists below, which take their role levels from
            // Host.RoleInfoList. If the reply has no role array, they are matched with the roles
            // kept from before. The list is emptied and refilled rather than replaced, so holders
            // of it see the new roles.
            if (data["roleInfoList"] is JsonArray roles)
            {
                RoleInfoList = roles;
                Host.RoleInfoList.Clear();
                Host.RoleInfoList.AddRange(Entries(roles).Select(RoleInfo.FromJson));
            }

            // The last servers keep the order of the reply, while the full list below is sorted by
            // number.
            if (data["lastServer"] is JsonArray last)
            {
                LastServer = last;
                FillServers(Host.LastServerList, last, sort: false);
            }

            if (data["serverList"] is JsonArray servers)
            {
                ServerList = servers;
                FillServers(Host.ServerList, servers, sort: true);
            }

            if (data.ContainsKey("showAccount"))
            {
                ShowAccount = Bool(data["showAccount"]);
            }

            if (data.ContainsKey("versionView"))
            {
                VersionView = Bool(data["versionView"]);
            }

            if (data.ContainsKey("access_token"))
            {
                Access_token = ServerInfo.Text(data, "access_token");
            }

            if (data.ContainsKey("isWhite"))
            {
                IsWhite = Bool(data["isWhite"]);
            }
        }

        Log.Info("用户登录接口回调: " + SecretMask.MaskJson(reply));
    }

    /// <summary>
    /// Passes on the inner "data" of the "data" object. A failed request, bad JSON or an error code
    /// gives the empty text.
    /// </summary>
    private void OnNoticeReply(string reply, Action<string>? callback)
    {
        string notice = string.Empty;
        try
        {
            Log.Info("获取公告信息: " + SecretMask.MaskJson(reply));
            var json = ParseObject(reply);
            if (json is not null)
            {
                int code = ErrorCode(json);
                if (code != 0)
                {
                    Log.Error("errorCode: " + code);
                }
                else if (json["data"] is JsonObject data && data.TryGetPropertyValue("data", out var inner))
                {
                    // The result is JSON text, not the bare value: a string hi arrives with its
                    // quotes, and a JSON null as the word null. Only a missing key leaves the text
                    // empty.
                    notice = inner?.ToJsonString() ?? "null";
                }
            }
        }
        catch (Exception ex)
        {
            Log.Error(ex, "notice reply");
            notice = string.Empty;
        }

        // Stands outside the try, so an exception thrown by the callback is not taken for a bad
        // reply, and the callback is not run twice.
        callback?.Invoke(notice);
    }

    /// <summary>
    /// Updates each state only if its key is there. After a failed request, an error code or a
    /// reply without a "data" object, the states stay as they were.
    /// </summary>
    private void OnButtonReply(string reply)
    {
        Log.Info("控制客服按钮是否屏蔽: " + SecretMask.MaskJson(reply));
        var json = ParseObject(reply);
        if (json is null)
        {
            return;
        }

        int code = ErrorCode(json);
        if (code != 0)
        {
            Log.Error("errorCode: " + code);
            return;
        }

        if (json["data"] is not JsonObject data)
        {
            return;
        }

        if (data.ContainsKey("guanwang"))
        {
            GuanwangBtnState = ServerInfo.Int(data, "guanwang");
        }

        if (data.ContainsKey("kefu"))
        {
            KefuBtnState = ServerInfo.Int(data, "kefu");
        }

        if (data.ContainsKey("bugmsg"))
        {
            BugmsgBtnState = ServerInfo.Int(data, "bugmsg");
        }

        if (data.ContainsKey("ChatVoiceService"))
        {
            ChatVoiceService = ServerInfo.Int(data, "ChatVoiceService");
        }
    }

    private void OnOrderReply(string reply, Action<string>? callback)
    {
        string orderId = string.Empty;
        try
        {
            Log.Info("下订单接口返回: " + SecretMask.MaskJson(reply));
            var json = ParseObject(reply);
            // A reply that is not a JSON object counts as code 0 here, but the "data" test below
            // then fails on the null, so the order id stays empty.
            int code = json is null ? 0 : ErrorCode(json);
            if (code != 0)
            {
                Log.Error("errorCode: " + code);
            }
            else if (json?["data"] is JsonObject data)
            {
                // These are stored before the order id is read; if a later one throws, the earlier
                // ones stay changed and the callback gets the empty id.
                GameSign = ServerInfo.Text(data, "game_sign");
                gameGuid = ServerInfo.Text(data, "game_guid");
                PaySubject = ServerInfo.Text(data, "subject");
                NotifyUrl = ServerInfo.Text(data, "notifyUrl");
                if (data.ContainsKey("cpOrderId"))
                {
                    orderId = ServerInfo.Text(data, "cpOrderId");
                }
            }
        }
        catch (Exception ex)
        {
            Log.Error(ex, "order reply");
        }

        callback?.Invoke(orderId);
    }

    private void OnCdnReply(string reply, Action<string, string>? callback)
    {
        // There is no error code to check. If the text is not a JSON object, the callback gets the
        // Version and PackageUrl already held.
        var json = ParseObject(reply);
        if (json is not null)
        {
            if (json.ContainsKey("version"))
            {
                Version = ServerInfo.Text(json, "version");
            }

            if (json.ContainsKey("packageUrl"))
            {
                PackageUrl = ServerInfo.Text(json, "packageUrl");
            }

            // A missing key falls back to our own number, which passes the check below. With
            // PackVersion 3, a reply of 4 stops here, while 3, 2 or none goes on. Version and
            // PackageUrl are already stored by then.
            int packVersion = json.ContainsKey("packversion") ? ServerInfo.Int(json, "packversion") : PackVersion;
            if (packVersion > PackVersion)
            {
                // The package is too old to run: nothing may go on with its versions, so no call back.
                Host.ShowMessageBox(Host.LanguageText("VERSION_ERROR"), Host.QuitApplication);
                return;
            }

            Log.Info($"cdn返回: {Version}&{PackageUrl}&{packVersion}");
        }

        callback?.Invoke(Version, PackageUrl);
    }

    /// <summary>
    /// Refills the list in place from the reply, then sets role levels, for which Host.RoleInfoList
    /// must be up to date.
    /// </summary>
    private static void FillServers(List<ServerInfo> target, JsonArray entries, bool sort)
    {
        target.Clear();
        target.AddRange(Entries(entries).Select(ServerInfo.FromJson));
        // Highest number first: 3, 7, 3 becomes 7, 3, 3. ToList must run before the Clear, since
        // the sort is lazy and would otherwise read an emptied list.
        if (sort)
        {
            // A stable sort keeps servers of equal number in reply order.
            var sorted = target.OrderByDescending(s => s.serverNo).ToList();
            target.Clear();
            target.AddRange(sorted);
        }

        ServerInfo.ApplyRoleLevels(target, Host.RoleInfoList);
    }

    /// <summary>
    /// Skips entries that are not objects, so an array of one object, a null and a 5 yields one
    /// entry.
    /// </summary>
    private static IEnumerable<JsonObject> Entries(JsonArray array) => array.OfType<JsonObject>();

    /// <summary>
    /// Gives null both for text that is not JSON, such as "TIMEOUT" or an empty reply, and for
    /// valid JSON of another kind, such as an array. Callers need just one null check.
    /// </summary>
    private static JsonObject? ParseObject(string text)
    {
        try
        {
            return JsonNode.Parse(text) as JsonObject;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>
    /// A reply without the key counts as success, the same as code 0.
    /// </summary>
    private static int ErrorCode(JsonObject json) => json.ContainsKey("errorCode") ? ServerInfo.Int(json, "errorCode") : 0;

    /// <summary>
    /// Accepts the several forms a flag may take: true, a number other than 0 (so 2 and -1 count),
    /// "1", or "true" in any case. Other strings such as "2" or "yes", and objects and arrays, are
    /// false.
    /// </summary>
    private static bool Bool(JsonNode? node)
    {
        // A JSON null arrives as a null node, so a key that is present but null sets the flag to
        // false.
        if (node is null)
        {
            return false;
        }

        return node.GetValueKind() switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            JsonValueKind.Number => node.GetValue<double>() != 0,
            JsonValueKind.String => node.GetValue<string>() is var s &&
                (s == "1" || s.Equals("true", StringComparison.OrdinalIgnoreCase)),
            _ => false,
        };
    }
}
