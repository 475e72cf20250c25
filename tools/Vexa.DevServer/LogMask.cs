using System.Text;
using Microsoft.AspNetCore.Http;

namespace Vexa.DevServer;

/// <summary>Renders requests for the console with signatures, tokens and device ids hidden.</summary>
public static class LogMask
{
    private static readonly HashSet<string> SecretKeys = new(StringComparer.OrdinalIgnoreCase)
    {
        "sign", "token", "token_id", "access_token", "imei", "imeiOrIdfa", "mac", "game_sign", "purchaseToken",
    };

    public static bool IsSecret(string key) => SecretKeys.Contains(key);

    /// <summary>Hides a secret, keeping only its length so that an empty or cut value still shows.</summary>
    public static string Mask(string? value) => string.IsNullOrEmpty(value) ? "" : $"***({value.Length})";

    public static string Query(IQueryCollection query)
    {
        var sb = new StringBuilder();
        foreach (var (key, values) in query)
        {
            if (sb.Length > 0)
            {
                sb.Append('&');
            }

            sb.Append(key).Append('=');
            var value = values.ToString();
            sb.Append(IsSecret(key) ? Mask(value) : value);
        }

        return sb.ToString();
    }
}
