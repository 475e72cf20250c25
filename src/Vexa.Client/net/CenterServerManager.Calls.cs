/*
 * Builds the query strings for the login, logging, role and order calls and sends them over HTTP.
 * Such a call empties the shared _query builder, adds its fields, takes the finished text and
 * passes it on, mostly through Send, which logs a masked copy and gives the real one to
 * HttpRequest. Replies that matter go to the On...Reply handlers, which store results back in this
 * manager; the others are dropped. Fields such as Token and AccountName are read when a call is
 * built, so calls that need the values of a login reply must come after it. A few methods skip
 * HTTP and go straight to Host.
 */
using System.Text.Json.Nodes;
using Vexa.Engine;

namespace Vexa.Client.Net;

public sealed partial class CenterServerManager
{
    /// <summary>
    /// Holds a function rather than a time, so each use reads the clock anew; until Now is set,
    /// that is DateTime.Now.
    /// </summary>
    private static readonly HostLocal<Func<DateTime>> NowForHost = new(static () => () => DateTime.Now);

    /// <summary>The local time of the calls' dates and timestamps; tests pin it.</summary>
    internal static Func<DateTime> Now
    {
        get => NowForHost.Value;
        set => NowForHost.Value = value;
    }

    /// <summary>
    /// The invariant culture fixes the separators, digits and calendar, so the server gets one form
    /// whatever the region settings of the machine; HH is the 24-hour clock.
    /// </summary>
    private static string DateText => Now().ToString("yyyy-MM-dd HH:mm:ss", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Reads the same clock as DateText, so pinning Now pins both.
    /// </summary>
    private static int Timestamp => ConvertDateTimeInt(Now());

    /// <summary>
    /// Sends the login; OnLoginReply stores the results and then runs the callback, so the callback
    /// can read the new account, roles and server lists. It is told nothing of success: it also
    /// runs after a failed login.
    /// </summary>
    public void LoginRequest(Action? callback)
    {
        Log.Info("start用户登录接口: ");
        // An empty url stands for a refused endpoint. Nothing is sent, and the callback runs
        // before this method returns, so a caller must be ready for it that early.
        if (url.Length == 0)
        {
            Log.Error("login failed: " + RefusedEndpointText);
            Host.ShowMessageBox(RefusedEndpointText, null);
            callback?.Invoke();
            return;
        }

        // Token goes out as it stands now, and the reply may replace it, so a second login sends
        // the replaced one unless it was set again in between.
        var q = _query.Clear()
            .Add("appID", AppID).Add("sdkAppId", SDKAppID).Add("channelID", ChannelID).Add("userID", UserID)
            .Add("token", Token).Add("imeiOrIdfa", ImeiOrIdfa).Add("method", "login").Add("pid", Pid)
            .Add("sign", Sign).Add("logintype", LoginType).Add("sdktype", Settings.SdkType)
            .Add("token_id", TokenId).Add("isIOS", 0).Add("checking", Checking).ToString();
        Send(url, q, "用户登录接口: {0}", reply => OnLoginReply(reply, callback));
    }

    /// <summary>
    /// Reports how far the client got in its start; the reply has no handler.
    /// </summary>
    public void StepLogRequest(int stepFlag)
    {
        // Steps 5, 6 and 7 are not reported: the method returns before it builds a query, while 4
        // or 8 would be sent.
        if (stepFlag is 5 or 6 or 7)
        {
            return;
        }

        var q = _query.Clear()
            .Add("accName", AccountName).Add("sid", Sid).Add("channel_id", Channel_id).Add("stepFlag", stepFlag)
            .Add("method", "clientStepLog").Add("pid", Pid).Add("sign", Sign).Add("sdktype", Settings.SdkType)
            .Add("appid", AppID).ToString();
        Send(url, q, "登录打点接口: {0}", null);
    }

    public void LoginInfoLog(string nickname, int roleid)
    {
        var q = _query.Clear()
            .Add("accName", AccountName).Add("sid", Sid).Add("mac", Mac).Add("imeiOrIdfa", ImeiOrIdfa)
            .Add("channel_id", Channel_id).Add("nickname", nickname).Add("roleid", roleid)
            .Add("method", "loginInfoLog").Add("pid", Pid).Add("sdktype", Settings.SdkType).Add("sign", Sign)
            .ToString();
        Send(url, q, "登录日志接口: {0}", null);
    }

    /// <summary>Reads the notice; the callback always runs, with the notice or the empty text.</summary>
    public void GetNoticeInfo(Action<string>? callback)
    {
        // The text is taken with ToString before Send, so a later call that clears _query cannot
        // change a request already under way.
        var q = _query.Clear()
            .Add("method", "getNoticeInfo").Add("pid", Pid).Add("sign", Sign).Add("sdktype", Settings.SdkType)
            .Add("appid", AppID).ToString();
        Send(url, q, "公告参数：{0}", reply => OnNoticeReply(reply, callback));
    }

    /// <summary>
    /// Reports a chat line for monitoring, but only when Settings.UseDadian is not 0; UpgradeInfo
    /// has the same switch.
    /// </summary>
    public void ChatMonitor(string nickname, int roleid, string msg, int chatchannel)
    {
        if (Settings.UseDadian == 0)
        {
            return;
        }

        string q;
        // Covers only the building of the query: a failure there is logged and the report dropped,
        // so it does not reach the chat code that called. Send lies outside the try, and what it
        // throws does reach the caller.
        try
        {
            q = _query.Clear()
                .Add("accName", AccountName).Add("sid", Sid).Add("nickname", nickname).Add("roleid", roleid)
                .Add("msg", msg).Add("method", "chatMonitor").Add("pid", Pid).Add("sign", Sign)
                .Add("sdktype", Settings.SdkType).Add("Ip", Ip).Add("chatchannel", chatchannel).ToString();
        }
        catch (Exception ex)
        {
            Log.Error(ex.Message);
            return;
        }

        Send(url, q, "聊天监控接口: {0}", Ignore);
    }

    public void SetLastServer()
    {
        var q = _query.Clear()
            .Add("accName", AccountName).Add("sid", Sid).Add("method", "setLastServer").Add("pid", Pid)
            .Add("sign", Sign).Add("sdktype", Settings.SdkType).Add("timestamp", Timestamp).ToString();
        Send(url, q, "设置最后登录服务器: {0}", Ignore);
    }

    /// <summary>
    /// Reports a new role under the method name "roleInfoLog". The name passes through
    /// StringToUnicode here, whereas UpgradeInfo and UpdateRoleInfo add it to the query as it is.
    /// </summary>
    public void CreateRoleInfo(string name, int level, int roleId, int vipLevel)
    {
        var q = _query.Clear()
            .Add("regTime", DateText).Add("accounts", AccountName).Add("nickName", StringToUnicode(name))
            .Add("roleLevel", level).Add("method", "roleInfoLog").Add("pid", Pid).Add("role_id", roleId)
            .Add("serverId", Sid).Add("ip", Ip).Add("vipLevel", vipLevel).Add("sign", Sign).Add("appid", AppID)
            .Add("sdktype", Settings.SdkType).Add("timestamp", Timestamp).ToString();
        Send(url, q, "创建角色信息接口: {0}", Ignore);
    }

    /// <summary>
    /// Reports a level gain with the local time it was built at; sends nothing while
    /// Settings.UseDadian is 0.
    /// </summary>
    public void UpgradeInfo(string name, int roleId, int level)
    {
        if (Settings.UseDadian == 0)
        {
            return;
        }

        var q = _query.Clear()
            .Add("accounts", AccountName).Add("nickName", name).Add("roleId", roleId).Add("roleLevel", level)
            .Add("serverId", Sid).Add("updateTime", DateText).Add("method", "upgradeInfoLog").Add("pid", Pid)
            .Add("sdktype", Settings.SdkType).Add("sign", Sign).ToString();
        Send(url, q, "升级记录接口: {0}", Ignore);
    }

    /// <summary>
    /// Sends the role's current name as nickName and the new one as newNickName, so both reach the
    /// server in one report.
    /// </summary>
    public void UpdateRoleInfo(string name, int roleId, int level, int vipLevel, string newName, string score)
    {
        var q = _query.Clear()
            .Add("accounts", AccountName).Add("nickName", name).Add("roleId", roleId).Add("roleLevel", level)
            .Add("serverId", Sid).Add("vipLv", vipLevel).Add("newNickName", newName).Add("score", score)
            .Add("method", "updateRoleInfoLog").Add("pid", Pid).Add("sdktype", Settings.SdkType).Add("sign", Sign)
            .ToString();
        Send(url, q, "更新角色信息接口: {0}", Ignore);
    }

    public void UpdateLogin()
    {
        // Rounds up to whole seconds, so 12.1 becomes 13. The full type name is needed because
        // this class has its own Time member, which would hide the engine's.
        int onlineSecs = (int)Math.Ceiling(Vexa.Engine.Time.RealtimeSinceStartup);
        var q = _query.Clear()
            .Add("accounts", AccountName).Add("serverId", Sid).Add("onlineSecs", onlineSecs)
            .Add("method", "updateLoginLog").Add("pid", Pid).Add("sdktype", Settings.SdkType).Add("sign", Sign)
            .ToString();
        Send(url, q, "用户退出时记录在线时长接口: {0}", Ignore);
    }

    /// <summary>
    /// Asks which buttons and services to show; OnButtonReply stores the answers, and there is no
    /// callback to tell the caller when they are in.
    /// </summary>
    public void ButtonControll()
    {
        var q = _query.Clear()
            .Add("method", "buttonControll").Add("pid", Pid).Add("serverId", Sid).Add("sign", Sign)
            .Add("sdktype", Settings.SdkType).Add("appid", AppID).ToString();
        Send(url, q, "控制客服按钮是否屏蔽: {0}", OnButtonReply);
    }

    /// <summary>Places an order; the callback always runs, with the order id or the empty text.</summary>
    public void AddOrderInfo(string itemId, int roleId, int roleLevel, Action<string>? callback)
    {
        // On success OnOrderReply fills GameSign, gameGuid, PaySubject and NotifyUrl before it
        // runs the callback, so the callback can read them along with the order id.
        var q = _query.Clear()
            .Add("itemId", itemId).Add("role_id", roleId).Add("accounts", AccountName).Add("serverId", Sid)
            .Add("roleLevel", roleLevel).Add("gameQn", string.Empty).Add("channel_id", Channel_id)
            .Add("method", "addOrderInfoLog").Add("pid", Pid).Add("appid", AppID).Add("sign", Sign)
            .Add("sdktype", Settings.SdkType).Add("isIOS", 0).Add("timestamp", Timestamp).ToString();
        Send(url, q, "下订单接口: {0}", reply => OnOrderReply(reply, callback));
    }

    /// <summary>Asks the version endpoint; the callback always runs with the version and package URL.</summary>
    public void GetCdnData(string version, Action<string, string>? callback)
    {
        var q = _query.Clear()
            .Add("version", version).Add("os", os).Add("imei", ImeiOrIdfa).Add("pid", Pid).Add("appid", AppID)
            .Add("sdktype", Settings.SdkType).Add("packversion", PackVersion).ToString();
        // Logs here and calls HttpRequest directly, since this line shows the address as well as
        // the query, which Send's one-place format cannot. The query is masked in the log only.
        Log.Info($"获取cdn数据: {SecretMask.MaskQuery(q)}, 请求cdnUrl: {cdnUrl}");
        // OnCdnReply holds the callback back in one case: when the reply asks for a newer package
        // than this one.
        HttpRequest(cdnUrl, q, reply => OnCdnReply(reply, callback));
    }

    /// <summary>Hands role data of the given type to the platform SDK's data collection.</summary>
    public void DataCollection(string type, string level, string name, string roleId, string partName,
        string balance, string vip, string createTime, string levelTime, string score)
    {
        // The server id and name come from this manager, the other values from the caller.
        // JsonObject escapes quotes and the like, so a role name cannot break the JSON text.
        var json = new JsonObject
        {
            ["level"] = level,
            ["roleName"] = name,
            ["roleId"] = roleId,
            ["serverId"] = Sid,
            ["serverName"] = ServerName,
            ["partName"] = partName,
            ["balance"] = balance,
            ["vip"] = vip,
            ["createTime"] = createTime,
            ["levelTime"] = levelTime,
            ["score"] = score,
        };
        Host.DataCollection(type, json.ToJsonString());
    }

    public static void AddAttributionEvent(string eventToken) => Host.AddAttributionEvent(eventToken);

    public static void AddAnalyticsEvent(string eventName)
    {
        Log.Info("analytics event: " + eventName);
        Host.AddAnalyticsEvent(eventName);
    }

    /// <summary>Hands the platform callback a test login reply; works only in a development build.</summary>
    public void TestSdkLoginBack()
    {
        if (!Settings.DebugMode)
        {
            Log.Error("TestSdkLoginBack is available in development builds only");
            return;
        }

        // Only the user id and token come from the settings; the other fields are present but
        // empty. From OnLoginSuc on, the data takes the path of a platform login reply.
        var json = new JsonObject
        {
            ["username"] = string.Empty,
            ["userID"] = Settings.TestUserId,
            ["sdkUserID"] = string.Empty,
            ["sdkUsername"] = string.Empty,
            ["token"] = Settings.TestToken,
            ["extension"] = string.Empty,
        };
        Host.OnLoginSuc(json.ToJsonString());
    }

    /// <summary>
    /// Reply handler for calls whose answer is not used: it drops the reply unread, errors
    /// included.
    /// </summary>
    private static void Ignore(string reply)
    {
    }

    /// <summary>
    /// Logs the call and sends it. The logFormat must hold a {0}, where the masked query goes; the
    /// query is an argument and not part of the format, so braces in it do no harm.
    /// </summary>
    private void Send(string baseUrl, string query, string logFormat, Action<string>? callback)
    {
        Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, logFormat, SecretMask.MaskQuery(query)));
        HttpRequest(baseUrl, query, callback);
    }
}
