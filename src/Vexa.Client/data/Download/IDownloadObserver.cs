/*
 * Contract for objects that attach to downloads and later detach.
 */
namespace Vexa.Client.Data;

public interface IDownloadObserver
{
    void Attach(IDownload download);

    void Detach(IDownload download);

    void DetachAll();
}
