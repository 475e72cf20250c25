/*
 * Plain data carriers for purchases: PayParams holds the request and PayResult the reported
 * payment. Neither checks its values; text is null and numbers are 0 until set.
 */
namespace Vexa.Client.Platform;

#pragma warning disable IDE1006 // Member names are the ones the scripts use.

/// <summary>The purchase request the scripts fill.</summary>
public sealed class PayParams
{
    public string? productId { get; set; }

    public string? productName { get; set; }

    public string? productDesc { get; set; }

    public int price { get; set; }

    public int ratio { get; set; }

    public int buyNum { get; set; }

    public int coinNum { get; set; }

    public string? serverId { get; set; }

    public string? serverName { get; set; }

    public string? roleId { get; set; }

    public string? roleName { get; set; }

    public int roleLevel { get; set; }

    public string? payNotifyUrl { get; set; }

    public string? vip { get; set; }

    public string? extension { get; set; }

    public string? union { get; set; }

    public string? gameSign { get; set; }

    public string? gameGuid { get; set; }

    public string? rechangeId { get; set; }

    public string? roleCreateTime { get; set; }

    public int appId { get; set; }

    public string? notifyUrl { get; set; }
}

/// <summary>A payment the native side reported.</summary>
public sealed class PayResult
{
    /// <summary>
    /// SDKCallback.ParsePay fills these three from JSON keys of exactly the same spelling, and a
    /// missing or unconvertible value leaves null. Note the capital D here, against productId in
    /// PayParams: scripts see both spellings.
    /// </summary>
    public string? productID { get; set; }

    public string? productName { get; set; }

    public string? extension { get; set; }
}
