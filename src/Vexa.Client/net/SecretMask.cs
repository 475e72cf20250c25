using System.Text.RegularExpressions;

namespace Vexa.Client.Net;

/// <summary>Masks signatures, tokens, receipts, payment ids and device identifiers before a text is logged.</summary>
public static partial class SecretMask
{
    public const string Mask = "***";

    private static readonly HashSet<string> SecretKeys = new(StringComparer.OrdinalIgnoreCase)
    {
        "sign", "token", "token_id", "tokenId", "access_token", "game_sign", "receipt",
        "imei", "imeiOrIdfa", "mac", "idfa", "game_guid", "notifyUrl", "purchaseToken",
    };

    /// <summary>Replaces the values of secret keys in a "k=v&amp;k=v" query.</summary>
    public static string MaskQuery(string query)
    {
        if (string.IsNullOrEmpty(query))
        {
            return query;
        }

        var pairs = query.Split('&');
        for (int i = 0; i < pairs.Length; i++)
        {
            int eq = pairs[i].IndexOf('=');
            if (eq > 0 && SecretKeys.Contains(pairs[i][..eq]))
            {
                pairs[i] = pairs[i][..(eq + 1)] + Mask;
            }
        }

        return string.Join('&', pairs);
    }

    /// <summary>Replaces the values of secret keys in a JSON text, whatever their type.</summary>
    public static string MaskJson(string json)
    {
        if (string.IsNullOrEmpty(json))
        {
            return json;
        }

        return JsonSecret().Replace(json, m => $"\"{m.Groups[1].Value}\":\"{Mask}\"");
    }

    [GeneratedRegex("\"(sign|token|token_id|tokenId|access_token|game_sign|receipt|imei|imeiOrIdfa|mac|idfa|game_guid|notifyUrl)\"\\s*:\\s*(\"(?:[^\"\\\\]|\\\\.)*\"|[^,}\\]\\s]+)", RegexOptions.IgnoreCase)]
    private static partial Regex JsonSecret();
}
