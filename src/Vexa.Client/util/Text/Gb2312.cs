namespace Vexa.Client.Utilities;

/// <summary>The GB2312 encoder of the word filter, from the code-page provider registered once per process.</summary>
internal static class Gb2312
{
    private static readonly Lazy<System.Text.Encoding> Instance = new(() =>
    {
        System.Text.Encoding.RegisterProvider(System.Text.CodePagesEncodingProvider.Instance);
        return System.Text.Encoding.GetEncoding(
            "gb2312",
            new System.Text.EncoderReplacementFallback("?"),
            new System.Text.DecoderReplacementFallback("?"));
    });

    public static System.Text.Encoding Encoding => Instance.Value;
}
