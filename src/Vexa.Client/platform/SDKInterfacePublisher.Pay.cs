using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Vexa.Client.Core;
using Vexa.Client.Data;
using Vexa.Client.Net;
using Vexa.Engine;

namespace Vexa.Client.Platform;

public sealed partial class SDKInterfacePublisher
{
    /// <summary>Sends of one report chain: the first and five more.</summary>
    public const int MaxSends = 6;

    private const string RevenuePrefix = "pay_revenue_";

    private static readonly HttpClient PayHttp = new(Core.ClientHttp.NewHandler(TimeSpan.FromSeconds(10)))
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };

    /// <summary>Longest wait for one pay-server send; past it the send counts as timed out.</summary>
    internal static TimeSpan PayTimeout { get; set; } = TimeSpan.FromSeconds(10);

    private static readonly HostLocal<Func<string>> UserIdSourceForHost = new(static () => static () => CenterServerManager.Instance.UserID);

    /// <summary>The platform user id of the web API, sent with each report.</summary>
    internal static Func<string> UserIdSource
    {
        get => UserIdSourceForHost.Value;
        set => UserIdSourceForHost.Value = value;
    }

    /// <summary>Sends made (tests read it to count a chain's attempts).</summary>
    internal int SendCount { get; private set; }

    public override void OrderAndPay(PayParams data)
    {
        RepeatPay(data);
        _sdk.RequestPurchase(data.productId ?? string.Empty, (error, receipt) =>
        {
            if (error is not null || receipt is null)
            {
                Log.Info(error?.UserCanceled == true
                    ? "User canceled purchase."
                    : string.Format(CultureInfo.InvariantCulture, "Purchase failed. error is {0}", error));
                if (error is not null)
                {
                    LogModuleError(error);
                }

                return;
            }

            Log.Info("Purchase succeeded.");
            Report(receipt, data);
        });
    }

    /// <summary>Reports again every receipt the SDK still lists as not consumed.</summary>
    public void RepeatPay(PayParams data) => _sdk.RequestUnconsumed((error, list) =>
    {
        if (error is not null || list is null)
        {
            Log.Info(string.Format(CultureInfo.InvariantCulture, "Get list failed. error is {0}", error));
            if (error is not null)
            {
                LogModuleError(error);
            }

            return;
        }

        Log.Info("Get list succeeded.");
        foreach (var receipt in list)
        {
            Report(receipt, data);
        }
    });

    /// <summary>The pay-server query of a receipt for a purchase, keys in their fixed order, values percent-encoded.</summary>
    public static string BuildPayQuery(string userId, Receipt receipt, PayParams data)
    {
        var b = new StringBuilder();
        void Add(string key, string? value)
        {
            if (b.Length > 0)
            {
                b.Append('&');
            }

            b.Append(key).Append('=').Append(Uri.EscapeDataString(value ?? string.Empty));
        }

        Add("UserID", userId);
        Add("gamebaseProductId", receipt.ProductId);
        Add("paymentSeq", receipt.PaymentSeq);
        Add("purchaseToken", receipt.PurchaseToken);
        Add("serverId", data.serverId);
        Add("roleLevel", data.roleLevel.ToString(CultureInfo.InvariantCulture));
        Add("roleId", data.roleId);
        return b.ToString();
    }

    /// <summary>The revenue event token of a platform: google's unless the platform has none.</summary>
    public static string RevenueToken(string platform) => platform switch
    {
        "onestore" => User_Config.onestore_revenue_token,
        "galaxy" or "ios" => string.Empty,
        _ => User_Config.google_revenue_token,
    };

    private void Report(Receipt receipt, PayParams data)
    {
        var query = BuildPayQuery(UserIdSource(), receipt, data);
        Log.Info(string.Format(CultureInfo.InvariantCulture, "下订单接口: {0}", SecretMask.MaskQuery(query)));
        HttpRequest(User_Config.payUrl, query, text =>
        {
            Log.Info(string.Format(CultureInfo.InvariantCulture, "下订单成功回调: {0}", SecretMask.MaskJson(text)));
            TrackRevenueOnce(receipt);
        }, 0);
    }

    // The store purchase has happened whatever the pay server said; one revenue event per payment, kept across runs.
    private static void TrackRevenueOnce(Receipt receipt)
    {
        var key = RevenuePrefix + receipt.PaymentSeq;
        if (CustomPrefs.GetString(key, string.Empty) == "1")
        {
            return;
        }

        CustomPrefs.SetString(key, "1");
        CustomPrefs.Save();
        Log.Info(string.Format(CultureInfo.InvariantCulture, "attribution revenue: {0} {1} KRW",
            RevenueToken(User_Config.platform), receipt.Price.ToString(CultureInfo.InvariantCulture)));
    }

    /// <summary>
    /// One send of a pay-server report. The chain resends failures (errors, non-2xx replies, time-outs,
    /// aborts) up to <see cref="MaxSends"/> sends and gives the callback one outcome: the reply text, or
    /// "ERROR"/"TIMEOUT" after the last send.
    /// </summary>
    public void HttpRequest(string _url, string data, Action<string>? callback, int time)
    {
        if (UrlPolicy.Check(_url, allowPlainHttp: false) != UrlVerdict.Allowed)
        {
            Log.Error("pay_url must be https or a loopback address; the report is not sent");
            PlatformMainThread.Post(() => callback?.Invoke("ERROR"));
            return;
        }

        Log.Info(string.Format(CultureInfo.InvariantCulture, "URL: {0}?{1}", _url, SecretMask.MaskQuery(data)));
        SendCount++;
        _ = SendAsync(_url, data, callback, time);
    }

    private async Task SendAsync(string url, string query, Action<string>? callback, int time)
    {
        string? body = null;
        string failure;
        Action report;
        using var limit = new CancellationTokenSource(PayTimeout);
        try
        {
            using var response = await PayHttp.GetAsync(url + "?" + query, limit.Token).ConfigureAwait(false);
            var text = await response.Content.ReadAsStringAsync(limit.Token).ConfigureAwait(false);
            if (response.IsSuccessStatusCode)
            {
                body = text;
                report = () => Log.Info("Request Finished Successfully!\n" + SecretMask.MaskJson(text));
                failure = string.Empty;
            }
            else
            {
                var code = (int)response.StatusCode;
                report = () => Log.Error("Request Finished with Error! HTTP " + code.ToString(CultureInfo.InvariantCulture) + "\nNo Exception");
                failure = "ERROR";
            }
        }
        catch (OperationCanceledException) when (limit.IsCancellationRequested)
        {
            report = () => Log.Error("Processing the request Timed Out!");
            failure = "TIMEOUT";
        }
        catch (OperationCanceledException)
        {
            report = () => Log.Warning("Request Aborted!");
            failure = "ERROR";
        }
        catch (Exception ex)
        {
            var message = CutQueries(ex.Message);
            var stack = ex.StackTrace;
            report = () => Log.Error("Request Finished with Error! " + message + "\n" + (stack ?? "No Exception"));
            failure = "ERROR";
        }

        PlatformMainThread.Post(() =>
        {
            report();
            if (body is not null)
            {
                callback?.Invoke(body);
                return;
            }

            if (time + 1 < MaxSends)
            {
                HttpRequest(url, query, callback, time + 1);
                return;
            }

            callback?.Invoke(failure);
        });
    }

    /// <summary>Exception texts may quote the address: its query (with the receipt) is cut.</summary>
    internal static string CutQueries(string text) => QueryPart().Replace(text, "?…");

    [GeneratedRegex(@"\?[^\s'"")]*")]
    private static partial Regex QueryPart();
}
