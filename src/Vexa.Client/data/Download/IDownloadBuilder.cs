/*
 * Contract for making a download of a URL without starting it.
 */
namespace Vexa.Client.Data;

public interface IDownloadBuilder
{
    IDownload Build(Uri url, int bufferSize, long? offset, long? maxReadBytes);
}
