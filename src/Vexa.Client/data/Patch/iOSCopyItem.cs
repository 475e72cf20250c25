namespace Vexa.Client.Data;

/// <summary>The same record for the iOS package layout.</summary>
public sealed record iOSCopyItem(int index, string path, string srcMd5, string localMd5, string targetFile, byte[] bytes);
