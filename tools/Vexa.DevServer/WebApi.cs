/*
 * Serves the signed account calls and the unsigned version query over GET. HandleApi logs the
 * call, applies the switch faults, checks product id and signature, applies the api-error switch,
 * and only then picks a data builder by method name. HandleCdn shares the logging and fault steps
 * but checks neither id nor signature. Failures found by HandleApi itself go through Error, which
 * answers with JSON and leaves the HTTP status at 200; only api-fail produces a 500.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Vexa.DevServer;

/// <summary>The account endpoint (api.php, signed calls chosen by "method") and the version endpoint (cdnApi.php).</summary>
public static partial class WebApi
{
    public const string ApiPath = "/api.php";
    public const string CdnPath = "/cdnApi.php";

    /// <summary>
    /// These codes travel in the errorCode field, where 0 means success, so no error may use 0.
    /// </summary>
    public const int ErrorSign = 1;
    public const int ErrorUnknownMethod = 2;
    public const int ErrorProduct = 3;
    public const int ErrorMissingArgument = 4;

    public static void MapWebApi(this WebApplication app, DevServerHost host)
    {
        // The cast selects the MapGet overload that executes the returned IResult. Without it the
        // lambda would also fit RequestDelegate, whose Task carries no result, and the reply would
        // be lost.
        app.MapGet(ApiPath, (Delegate)((HttpContext ctx) => HandleApi(host, ctx)));
        app.MapGet(CdnPath, (Delegate)((HttpContext ctx) => HandleCdn(host, ctx)));
    }

    /// <summary>Lower-case MD5 hex of the decimal product id, the method text and the salt.</summary>
    public static string Sign(int pid, string method, string salt) =>
        Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(pid.ToString(CultureInfo.InvariantCulture) + method + salt)));

    /// <summary>
    /// The client signs with its Method property, which is empty unless the scripts set it, so both the
    /// call's own name and the empty text are valid; the comparison takes constant time.
    /// </summary>
    public static bool CheckSign(DevServerOptions options, string method, string? sign)
    {
        // A missing sign is refused here because GetBytes throws on null.
        if (string.IsNullOrEmpty(sign))
        {
            return false;
        }

        // The comparison is on bytes, so an upper-case digest does not match. FixedTimeEquals
        // returns false at once for unequal lengths.
        var given = Encoding.ASCII.GetBytes(sign);
        var withMethod = Encoding.ASCII.GetBytes(Sign(options.ProductId, method, options.SignSalt));
        var empty = Encoding.ASCII.GetBytes(Sign(options.ProductId, "", options.SignSalt));
        // The single | evaluates both comparisons even when the first one matches; || would make
        // the time depend on which signature was sent.
        return CryptographicOperations.FixedTimeEquals(given, withMethod) | CryptographicOperations.FixedTimeEquals(given, empty);
    }

    private static async Task<IResult> HandleApi(DevServerHost host, HttpContext ctx)
    {
        var q = ctx.Request.Query;
        var method = q["method"].ToString();
        host.Log($"GET {ApiPath}?{LogMask.Query(q)}");
        // Faults come before validation, so they also hit calls with a bad pid or sign. A null
        // result means carry on.
        if (await Faults(host, ctx, method).ConfigureAwait(false) is { } fault)
        {
            return fault;
        }

        // TryParse also fails on text that is no number or does not fit an int, so those cases are
        // reported as "pid missing" too.
        if (!int.TryParse(q["pid"], NumberStyles.Integer, CultureInfo.InvariantCulture, out var pid))
        {
            return Error(host, method, ErrorMissingArgument, "pid missing");
        }

        if (pid != host.Options.ProductId)
        {
            return Error(host, method, ErrorProduct, "unknown product");
        }

        if (!CheckSign(host.Options, method, q["sign"]))
        {
            return Error(host, method, ErrorSign, "sign error");
        }

        // Placed after the signature check and before the dispatch, so a correctly signed call
        // gets this error even if its method is unknown. The value 0 lets the call proceed
        // normally.
        if (host.Switches.GetInt("api-error", 3) is int code && code != 0)
        {
            return Error(host, method, code, "error requested by api-error");
        }

        // Names match case-sensitively. The logging calls return an empty object rather than null,
        // because null is what marks an unknown method below.
        JsonObject? data = method switch
        {
            "login" => Login(host, q),
            "getNoticeInfo" => Notices(),
            "buttonControll" => new JsonObject { ["guanwang"] = 1, ["kefu"] = 1, ["bugmsg"] = 1, ["ChatVoiceService"] = 0 },
            "addOrderInfoLog" => Order(host, q),
            "clientStepLog" or "loginInfoLog" or "chatMonitor" or "setLastServer" or "roleInfoLog"
                or "upgradeInfoLog" or "updateRoleInfoLog" or "updateLoginLog" => new JsonObject(),
            _ => null,
        };
        if (data is null)
        {
            return Error(host, method, ErrorUnknownMethod, "unknown method");
        }

        return Results.Text(new JsonObject { ["errorCode"] = 0, ["data"] = data }.ToJsonString(), "application/json");
    }

    private static async Task<IResult> HandleCdn(DevServerHost host, HttpContext ctx)
    {
        host.Log($"GET {CdnPath}?{LogMask.Query(ctx.Request.Query)}");
        if (await Faults(host, ctx, "cdn").ConfigureAwait(false) is { } fault)
        {
            return fault;
        }

        // With a configured PackVersion of 5, a bare "on" reports 6, "cdn-packversion=9" reports
        // 9, and a switch that is off yields null and reports 5.
        var packVersion = host.Switches.GetInt("cdn-packversion", host.Options.PackVersion + 1) ?? host.Options.PackVersion;
        var reply = new JsonObject
        {
            ["version"] = host.Options.ResourceVersion.ToString(CultureInfo.InvariantCulture),
            ["packageUrl"] = $"{host.HttpBase}/package",
            ["packversion"] = packVersion,
        };
        return Results.Text(reply.ToJsonString(), "application/json");
    }

    /// <summary>The api-* switches; "api-fail" and "api-nonjson" may name the calls they hit ("login,cdn"), else hit all.</summary>
    private static async Task<IResult?> Faults(DevServerHost host, HttpContext ctx, string method)
    {
        var sw = host.Switches;
        // The delay is not filtered by method, and it runs first so that a slow failure can be
        // produced by setting both switches.
        if (sw.GetInt("api-slow", 2000) is int delay)
        {
            await Task.Delay(delay, ctx.RequestAborted).ConfigureAwait(false);
        }

        if (Hits(sw, "api-fail", method))
        {
            host.Log($"{method}: answering 500 (api-fail)");
            return Results.Text("internal error", statusCode: StatusCodes.Status500InternalServerError);
        }

        if (Hits(sw, "api-nonjson", method))
        {
            return Results.Text("<html>bad gateway</html>", "text/html");
        }

        return null;
    }

    private static bool Hits(DevSwitches sw, string name, string method)
    {
        if (!sw.IsOn(name))
        {
            return false;
        }

        var value = sw.Get(name);
        // "on" and "1" hit every call. Otherwise the value is a comma list with spaces trimmed and
        // case respected: "login, cdn" hits login and cdn but not Login.
        return value is "on" or "1" || (value ?? "").Split(',', StringSplitOptions.TrimEntries).Contains(method, StringComparer.Ordinal);
    }

    private static IResult Error(DevServerHost host, string method, int code, string text)
    {
        host.Log($"{method}: errorCode {code} ({text})");
        var reply = new JsonObject { ["errorCode"] = code, ["data"] = new JsonObject { ["msg"] = text } };
        return Results.Text(reply.ToJsonString(), "application/json");
    }
}
