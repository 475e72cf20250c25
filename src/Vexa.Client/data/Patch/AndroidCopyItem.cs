namespace Vexa.Client.Data;

/// <summary>One packaged file copied into the data folder: its place in the list, its path, both digests, the target and its bytes.</summary>
public sealed record AndroidCopyItem(int index, string path, string srcMd5, string localMd5, string targetFile, byte[] bytes);
