namespace BookStore;

/// <summary>What the download queue fetches and reports progress to.</summary>
public interface IDownloadable
{
    int Id { get; }
    int Version { get; }
    int DownloadedVersion { get; set; }
    bool IsDownloading { get; }
    void UpdateDownloadProgress(bool visible, float progress);
    Action? cancelDownloadCallback { get; set; }
    event Action<IDownloadable>? onCancelDownload;
    string GetDownloadUrl(string baseUrl);
    /// <summary>The catalog language the package is fetched for; empty when the item has none.</summary>
    string LanguageCode => "";
    void OnStartDownload();
    void OnCancelDownload();
    void OnFinishDownload();
    void OnFailDownload();
}
