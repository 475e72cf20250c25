/*
 * Serves the platform's HTTP endpoints from in-memory state kept per host. MapPlatformSdk
 * registers the routes, and its handlers share one PlatformState, which concurrent requests may
 * touch at once. A purchase stores a receipt in Unconsumed, the receipts route lists what is still
 * there, and Pay removes an entry once its token matches. Voice clips go in through Upload and
 * come back by the generated id. Switches are read on each request, so a fault can be turned on or
 * off while the server runs.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Vexa.DevServer;

/// <summary>
/// The publisher platform's stand-in: "/sdk/*" (init, login, mapping, purchase, unconsumed receipts, server
/// push), the pay server "/pay" that verifies and consumes receipts, and the voice store "/voice/*".
/// Switches: pay-fail (N answers 500), pay-stall, pay-drop (N dropped connections), sdk-login-fail,
/// sdk-purchase-cancel, sdk-push-kickout, voice-upload-fail.
/// </summary>
public static partial class PlatformSdk
{
    /// <summary>
    /// Inclusive limit: a clip of exactly 1,048,576 bytes is accepted.
    /// </summary>
    public const int MaxVoiceBytes = 1024 * 1024;

    /// <summary>
    /// Keyed by host so that several servers in one process keep separate receipts and clips.
    /// </summary>
    private static readonly ConcurrentDictionary<DevServerHost, PlatformState> States = new();

    /// <summary>Receipts issued by purchases and not yet verified by "/pay".</summary>
    public sealed class PlatformState
    {
        /// <summary>
        /// Keyed by payment sequence, compared case-sensitively.
        /// </summary>
        public ConcurrentDictionary<string, (string ProductId, string Token, float Price)> Unconsumed { get; } = new(StringComparer.Ordinal);

        public ConcurrentDictionary<string, byte[]> Voices { get; } = new(StringComparer.Ordinal);

        /// <summary>
        /// A field rather than a property because Interlocked.Increment needs a reference to it.
        /// </summary>
        public int Sequence;
    }

    /// <summary>
    /// Callers passing the same host get the same instance, even when the first calls race.
    /// </summary>
    public static PlatformState StateOf(DevServerHost host) => States.GetOrAdd(host, _ => new PlatformState());

    public static void MapPlatformSdk(this WebApplication app, DevServerHost host)
    {
        var state = StateOf(host);
        app.MapGet("/sdk/init", () => Ok(new JsonObject
        {
            ["notice"] = new JsonObject { ["title"] = "Vexa", ["message"] = "Welcome to the dev platform", ["url"] = host.HttpBase + "/notice" },
        }));
        app.MapGet("/sdk/login", (string? provider) =>
        {
            if (host.Switches.IsOn("sdk-login-fail"))
            {
                host.Log("sdk login refused (sdk-login-fail)");
                return Fail(3001, "login refused");
            }

            // The user id depends only on the provider, so logging in again gives the same user:
            // "Abc" becomes "dev-abc", and no provider gives "dev-guest". The access token is new
            // each time.
            var name = string.IsNullOrEmpty(provider) ? "Guest" : provider;
            host.Log($"sdk login {name}");
            return Ok(new JsonObject { ["userId"] = "dev-" + name.ToLowerInvariant(), ["accessToken"] = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16)) });
        });
        app.MapGet("/sdk/mapping", (string? provider) => Ok(new JsonObject { ["provider"] = provider ?? "" }));
        app.MapGet("/sdk/purchase", (string? productId) =>
        {
            if (host.Switches.IsOn("sdk-purchase-cancel"))
            {
                host.Log("sdk purchase cancelled (sdk-purchase-cancel)");
                // Built by hand because Ok would overwrite the false "ok" with true.
                var cancel = new JsonObject { ["ok"] = false, ["code"] = 1, ["message"] = "user canceled", ["canceled"] = true };
                return Results.Text(cancel.ToJsonString(), "application/json");
            }

            // The seventh purchase gives "PS000007" plus six random hex digits. The counter keeps
            // sequences distinct within this state, and the zero padding lets them sort in order
            // of issue up to 999999.
            var seq = "PS" + Interlocked.Increment(ref state.Sequence).ToString("D6", CultureInfo.InvariantCulture) + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(3));
            var token = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
            // Stored before the reply goes out, so the client can redeem the receipt at once or
            // find it again under "/sdk/receipts" if the reply is lost.
            state.Unconsumed[seq] = (productId ?? "", token, 1100f);
            host.Log($"sdk purchase {productId} -> {seq}");
            return Ok(new JsonObject { ["receipt"] = Receipt(seq, productId ?? "", token, 1100f) });
        });
        app.MapGet("/sdk/receipts", () =>
        {
            var list = new JsonArray();
            foreach (var (seq, r) in state.Unconsumed.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                list.Add(Receipt(seq, r.ProductId, r.Token, r.Price));
            }

            return Ok(new JsonObject { ["receipts"] = list });
        });
        app.MapGet("/sdk/push", () =>
        {
            if (host.Switches.IsOn("sdk-push-kickout"))
            {
                // Cleared before answering, so a later poll gets the empty type instead of a
                // second kickout.
                host.Switches.Clear("sdk-push-kickout");
                host.Log("sdk push appKickout");
                return Ok(new JsonObject { ["type"] = "appKickout" });
            }

            return Ok(new JsonObject { ["type"] = "" });
        });
        // The cast to Delegate matters: a lambda taking only HttpContext would otherwise bind as a
        // RequestDelegate, and the returned IResult would never be written to the response.
        app.MapGet("/pay", (Delegate)((HttpContext ctx) => Pay(host, state, ctx)));
        app.MapPost("/voice/upload", (Delegate)((HttpContext ctx) => Upload(host, state, ctx)));
        app.MapGet("/voice/{fileId}", (string fileId) =>
            FileIdPattern().IsMatch(fileId) && state.Voices.TryGetValue(fileId, out var bytes)
                ? Results.Bytes(bytes, "audio/wav")
                : Results.NotFound());
    }

    /// <summary>Takes one count off a numeric switch; true when it was on (the switch clears at zero).</summary>
    private static bool Spend(DevSwitches sw, string name)
    {
        // A null, zero or negative count means there is nothing to spend. From 2, the first call
        // stores 1 and the second clears the switch; both return true.
        if (sw.GetInt(name, 1) is not int left || left <= 0)
        {
            return false;
        }

        if (left <= 1)
        {
            sw.Clear(name);
        }
        else
        {
            sw.Set(name, (left - 1).ToString(CultureInfo.InvariantCulture));
        }

        return true;
    }

    private static async Task<IResult> Pay(DevServerHost host, PlatformState state, HttpContext ctx)
    {
        var q = ctx.Request.Query;
        // LogMask hides the purchase token, leaving only its length, while the payment sequence
        // stays readable.
        host.Log($"GET /pay?{LogMask.Query(q)}");
        // The order of the faults counts: a stalled request spends neither counter, and with
        // pay-drop and pay-fail both at 1 the first request is dropped and the next gets the 500.
        // All three return before the receipt is touched, so the client can retry with it.
        if (host.Switches.IsOn("pay-stall"))
        {
            host.Log("pay: stalling (pay-stall)");
            try
            {
                // Waits until the client gives up; the cancellation is expected and swallowed, as
                // nobody is left to answer.
                await Task.Delay(Timeout.Infinite, ctx.RequestAborted).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
            }

            return Results.Empty;
        }

        if (Spend(host.Switches, "pay-drop"))
        {
            host.Log("pay: dropping the connection (pay-drop)");
            ctx.Abort();
            return Results.Empty;
        }

        if (Spend(host.Switches, "pay-fail"))
        {
            host.Log("pay: answering 500 (pay-fail)");
            return Results.Text("internal error", statusCode: StatusCodes.Status500InternalServerError);
        }

        var seq = q["paymentSeq"].ToString();
        var token = q["purchaseToken"].ToString();
        // Removal comes last, so a wrong token leaves the receipt redeemable. TryRemove also
        // decides between simultaneous requests for one receipt: a single caller wins, and the
        // others, like any later repeat, get the 400.
        if (state.Unconsumed.TryGetValue(seq, out var r)
            && CryptographicOperations.FixedTimeEquals(System.Text.Encoding.ASCII.GetBytes(r.Token), System.Text.Encoding.ASCII.GetBytes(token))
            && state.Unconsumed.TryRemove(seq, out _))
        {
            host.Log($"pay verified {seq}");
            return Results.Text(new JsonObject { ["result"] = "ok", ["paymentSeq"] = seq }.ToJsonString(), "application/json");
        }

        host.Log($"pay refused {seq}");
        return Results.Text("unknown receipt", statusCode: StatusCodes.Status400BadRequest);
    }

    private static async Task<IResult> Upload(DevServerHost host, PlatformState state, HttpContext ctx)
    {
        if (host.Switches.IsOn("voice-upload-fail"))
        {
            host.Log("voice upload refused (voice-upload-fail)");
            return Results.Text("upload failed", statusCode: StatusCodes.Status500InternalServerError);
        }

        // A chunked request has no ContentLength; null fails this test, and the loop below
        // enforces the limit instead.
        if (ctx.Request.ContentLength is > MaxVoiceBytes)
        {
            return Results.Text("too large", statusCode: StatusCodes.Status413PayloadTooLarge);
        }

        using var buffer = new MemoryStream();
        var chunk = new byte[8192];
        int n;
        while ((n = await ctx.Request.Body.ReadAsync(chunk, ctx.RequestAborted).ConfigureAwait(false)) > 0)
        {
            // Checked before the write, so the buffer never grows past the limit.
            if (buffer.Length + n > MaxVoiceBytes)
            {
                return Results.Text("too large", statusCode: StatusCodes.Status413PayloadTooLarge);
            }

            buffer.Write(chunk, 0, n);
        }

        var id = "v" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8));
        state.Voices[id] = buffer.ToArray();
        host.Log($"voice upload {id} ({buffer.Length} bytes)");
        return Results.Text(new JsonObject { ["fileId"] = id }.ToJsonString(), "application/json");
    }

    /// <summary>
    /// Used for both new purchases and the receipts list, so a recovered receipt carries the same
    /// token that Pay compares.
    /// </summary>
    private static JsonObject Receipt(string seq, string productId, string token, float price) => new()
    {
        ["productId"] = productId,
        ["paymentSeq"] = seq,
        ["purchaseToken"] = token,
        ["price"] = price,
    };

    /// <summary>
    /// Sets "ok" on the object passed in, replacing any value already there.
    /// </summary>
    private static IResult Ok(JsonObject body)
    {
        body["ok"] = true;
        return Results.Text(body.ToJsonString(), "application/json");
    }

    /// <summary>
    /// Sends HTTP 200 as well; the client must look at "ok" to notice the failure.
    /// </summary>
    private static IResult Fail(int code, string message) =>
        Results.Text(new JsonObject { ["ok"] = false, ["code"] = code, ["message"] = message }.ToJsonString(), "application/json");

    /// <summary>
    /// Uploaded ids, "v" plus 16 hex digits, are 17 characters long and fit this pattern; changing
    /// their form means checking it here too.
    /// </summary>
    [GeneratedRegex("^[A-Za-z0-9_-]{1,64}$")]
    private static partial Regex FileIdPattern();
}
