using System.Security.Cryptography;
using Vexa.Client.Data;

namespace Vexa.Pack.PatchSteps;

/// <summary>
/// Signs each server version's <c>files.txt</c> with an ECDSA P-256 private key: the one given to the packer,
/// or a development key pair made once under "keys/" beside the output folder and reused. The private key
/// never goes into the output.
/// </summary>
public sealed class ListSigner : IDisposable
{
    public const string DevKeyFile = "files-signing-dev.pem";

    private readonly ECDsa _key;

    private ListSigner(ECDsa key)
    {
        _key = key;
        PublicKeyPem = key.ExportSubjectPublicKeyInfoPem() + "\n";
    }

    /// <summary>The public key the package ships.</summary>
    public string PublicKeyPem { get; }

    /// <summary>Loads a private key (PEM, PKCS#8 or EC); it must be P-256.</summary>
    public static ListSigner Load(string pemFile)
    {
        var key = ECDsa.Create();
        try
        {
            key.ImportFromPem(File.ReadAllText(pemFile));
        }
        catch (Exception ex) when (ex is ArgumentException or CryptographicException)
        {
            key.Dispose();
            throw new PackException("signing key unreadable (an ECDSA P-256 private key in PEM is needed): " + pemFile + ": " + ex.Message);
        }

        if (key.KeySize != 256)
        {
            key.Dispose();
            throw new PackException("signing key is not P-256: " + pemFile);
        }

        return new ListSigner(key);
    }

    /// <summary>The development key of an output folder: "keys/" beside it, made on first use.</summary>
    public static ListSigner Development(string outDir)
    {
        var keys = Path.Combine(Path.GetDirectoryName(Path.GetFullPath(outDir).TrimEnd('/', '\\'))!, "keys");
        var file = Path.Combine(keys, DevKeyFile);
        if (File.Exists(file))
        {
            return Load(file);
        }

        Directory.CreateDirectory(keys);
        var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var pem = key.ExportPkcs8PrivateKeyPem() + "\n";
        var temp = file + "." + Guid.NewGuid().ToString("N") + ".tmp";
        using (var stream = new FileStream(temp, new FileStreamOptions
        {
            Mode = FileMode.Create,
            Access = FileAccess.Write,
            UnixCreateMode = OperatingSystem.IsWindows() ? null : UnixFileMode.UserRead | UnixFileMode.UserWrite,
        }))
        using (var writer = new StreamWriter(stream))
        {
            writer.Write(pem);
        }

        try
        {
            File.Move(temp, file, overwrite: false);
        }
        catch (IOException)
        {
            // Another packer made the key first: use that one, so every output of this folder agrees.
            File.Delete(temp);
            key.Dispose();
            return Load(file);
        }

        File.WriteAllText(Path.Combine(keys, "files-signing-dev.pub.pem"), key.ExportSubjectPublicKeyInfoPem() + "\n");
        Console.WriteLine("Vexa.Pack: made a development signing key " + file + " (keep it out of the repository)");
        return new ListSigner(key);
    }

    public string Sign(ReadOnlySpan<byte> list) => ListSignature.Sign(list, _key);

    public void Dispose() => _key.Dispose();
}
