namespace Vexa.Client.Utilities;

/// <summary>The one shared UTF-8 encoder (no byte-order mark); safe from any thread.</summary>
public static class Encoding
{
    public static readonly System.Text.Encoding encoding = new System.Text.UTF8Encoding(false);

    public static byte[] GetBytes(string s) => encoding.GetBytes(s);

    public static string GetString(byte[] bytes) => encoding.GetString(bytes);
}
