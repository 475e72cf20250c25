using System.Security.Cryptography;
using System.Text;

namespace Vexa.Client.Data;

/// <summary>
/// The detached signature of a server's <c>files.txt</c>: ECDSA P-256 over SHA-256 of the list's bytes,
/// written as one line of base64 (the 64-byte r‖s form). The package ships the public key; only the
/// packer holds the private one, so a resource server alone cannot make the client run new scripts.
/// </summary>
public static class ListSignature
{
    public const string SignatureFile = "files.txt.sig";

    /// <summary>The public key in the packaged folder (PEM, SubjectPublicKeyInfo).</summary>
    public const string PublicKeyFile = "files_signing_key.pem";

    /// <summary>Largest signature reply read.</summary>
    public const int MaxSignatureBytes = 4096;

    public const DSASignatureFormat Format = DSASignatureFormat.IeeeP1363FixedFieldConcatenation;

    /// <summary>The signature text of a list (the packer's side).</summary>
    public static string Sign(ReadOnlySpan<byte> list, ECDsa privateKey) =>
        Convert.ToBase64String(privateKey.SignData(list, HashAlgorithmName.SHA256, Format)) + "\n";

    /// <summary>True when the signature text is valid for the list under the PEM public key; otherwise why not.</summary>
    public static bool Verify(ReadOnlySpan<byte> list, string? signatureText, string? publicKeyPem, out string reason)
    {
        if (string.IsNullOrWhiteSpace(publicKeyPem))
        {
            reason = "the package has no signing key (" + PublicKeyFile + ")";
            return false;
        }

        if (string.IsNullOrWhiteSpace(signatureText))
        {
            reason = "the signature is missing";
            return false;
        }

        byte[] signature;
        try
        {
            signature = Convert.FromBase64String(signatureText.Trim());
        }
        catch (FormatException)
        {
            reason = "the signature is not base64";
            return false;
        }

        try
        {
            using var key = ECDsa.Create();
            key.ImportFromPem(publicKeyPem);
            if (key.KeySize != 256)
            {
                reason = "the package's signing key is not P-256";
                return false;
            }

            if (!key.VerifyData(list, signature, HashAlgorithmName.SHA256, Format))
            {
                reason = "the signature does not match the list";
                return false;
            }
        }
        catch (Exception ex) when (ex is CryptographicException or ArgumentException)
        {
            reason = "the signing key is unreadable: " + ex.Message;
            return false;
        }

        reason = string.Empty;
        return true;
    }

    /// <summary>Reads the shipped public key, or null when the package has none.</summary>
    public static string? ReadPublicKey(string packagedPath)
    {
        if (!PatchPath.TryResolve(packagedPath, PublicKeyFile, out var path) || !File.Exists(path))
        {
            return null;
        }

        return File.ReadAllText(path, Encoding.ASCII);
    }
}
