/*
 * Receives the steps of an advertised app's download from DesktopAdMediation.ReportDownload, which
 * chooses one method by its step text ("pause" leads to onDownloadPause) and calls it directly;
 * while no listener is registered, the report is dropped.
 */
namespace DeviceSide;

/// <summary>Hears the download of an app that an ad advertised, and its installation.</summary>
public interface IAdDownloadListener
{
    void onDownloadStart(AdCallbackInfo info, long totalBytes, long currBytes, string fileName, string appName);
    void onDownloadUpdate(AdCallbackInfo info, long totalBytes, long currBytes, string fileName, string appName);
    void onDownloadPause(AdCallbackInfo info, long totalBytes, long currBytes, string fileName, string appName);
    void onDownloadFail(AdCallbackInfo info, long totalBytes, long currBytes, string fileName, string appName);
    void onDownloadFinish(AdCallbackInfo info, long totalBytes, string fileName, string appName);
    void onInstalled(AdCallbackInfo info, string fileName, string appName);
}
