using Lumotune.Content;
using Lumotune.Content.Catalogue;
using Lumotune.Server.Hosting;

namespace Lumotune.Server.Catalogue;

/// <summary>
/// The catalogue of the content folder, loaded before the server listens. The file is looked at again at most
/// once a second, and re-read when it changed, so an operator may re-pack while the server runs; while a reload
/// runs, and after a broken new file, requests keep the previous catalogue.
/// </summary>
internal sealed partial class CatalogueService(LumotuneServerOptions options, TimeProvider clock, ILogger<CatalogueService> logger)
{
    private static readonly TimeSpan RecheckInterval = TimeSpan.FromSeconds(1);

    private readonly Lock reloadLock = new();
    private CatalogueSnapshot snapshot = CatalogueSnapshot.Empty;
    private (DateTime WriteTime, long Length) stamp;
    private long nextCheckTicks;

    public string ContentDirectory { get; } = Path.GetFullPath(options.ContentDirectory);

    public string CataloguePath => Path.Combine(ContentDirectory, CatalogueDocument.FileName);

    public string FilesDirectory => Path.Combine(ContentDirectory, ContentUrls.FilesFolder);

    public CatalogueSnapshot Current
    {
        get
        {
            var now = clock.GetTimestamp();
            if (now >= Volatile.Read(ref nextCheckTicks))
            {
                Refresh(now);
            }

            return Volatile.Read(ref snapshot);
        }
    }

    /// <summary>Loads the catalogue now, whatever the time of the last check (at start-up).</summary>
    public void LoadNow() => Refresh(clock.GetTimestamp(), force: true);

    private void Refresh(long now, bool force = false)
    {
        lock (reloadLock)
        {
            if (!force && now < nextCheckTicks)
            {
                return;
            }

            nextCheckTicks = now + (long)(RecheckInterval.TotalSeconds * clock.TimestampFrequency);
            var file = new FileInfo(CataloguePath);
            var current = file.Exists ? (file.LastWriteTimeUtc, file.Length) : (DateTime.MinValue, -1L);
            if (current == stamp)
            {
                return;
            }

            stamp = current;
            if (!file.Exists)
            {
                // Gone for a moment (a folder being replaced) or for good, the players keep what they had; an
                // operator empties the catalogue with an empty file, not by deleting it.
                if (snapshot.FileBytes is null)
                {
                    LogMissing(CataloguePath);
                }
                else
                {
                    LogGone(CataloguePath);
                }

                return;
            }

            try
            {
                var bytes = File.ReadAllBytes(file.FullName);
                var document = CatalogueDocument.Parse(bytes, file.FullName);
                var loaded = new CatalogueSnapshot(document, bytes, new DateTimeOffset(file.LastWriteTimeUtc));
                // Rendered here, under the lock, so that the first requests of a version do not all render it.
                _ = loaded.Rendered;
                Volatile.Write(ref snapshot, loaded);
                LogLoaded(document.ContentVersion ?? "-", document.Items.Count);
            }
            catch (ContentException ex)
            {
                LogBroken(ex.Message);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                LogBroken(ex.Message);
            }
        }
    }

    [LoggerMessage(Level = LogLevel.Warning, Message = "No catalogue at {Path}; the stage list is empty")]
    private partial void LogMissing(string path);

    [LoggerMessage(Level = LogLevel.Warning, Message = "The catalogue {Path} is gone; keeping the previous one")]
    private partial void LogGone(string path);

    [LoggerMessage(Level = LogLevel.Information, Message = "Catalogue loaded: version {Version}, {Count} entries")]
    private partial void LogLoaded(string version, int count);

    [LoggerMessage(Level = LogLevel.Error, Message = "The catalogue cannot be read; keeping the previous one: {Problem}")]
    private partial void LogBroken(string problem);
}
