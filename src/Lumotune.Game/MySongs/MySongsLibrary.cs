using Lumotune.Content.Catalogue;
using Lumotune.Engine.Core;
using Lumotune.Engine.Rendering;
using Lumotune.Engine.Time;

namespace Lumotune.Game.MySongs;

/// <summary>
/// The player's own songs on one app: the store, the importer that adds to it on a worker, the rows the
/// main room lists under "My songs", and their covers (decoded once, off the loop). Registered in the
/// loop's services by the composition root; everything it raises, it raises on the loop. It also keeps the
/// song files dropped onto the window on any screen (a play, the results) until the main room takes them,
/// so a song dropped outside the main room is added once the player is back there.
/// </summary>
public sealed class MySongsLibrary : IUpdatable
{
    /// <summary>Files kept at most while no main room takes them; more are let go (and logged).</summary>
    public const int MaxDropped = 100;

    private readonly EngineLoop loop;
    private readonly LocalSongImporter importer;
    private readonly Dictionary<string, Texture?> covers = new(StringComparer.Ordinal);
    private readonly List<string> dropped = [];
    private IReadOnlyList<StageInfoModel>? entries;

    /// <param name="looks">The roles and backgrounds songs dance with, one chosen per song by its id; none plays them on the bare field.</param>
    public MySongsLibrary(EngineLoop loop, LocalStageStore store, ISongCharter charter, IReadOnlyList<LocalStageLook>? looks = null, Func<long>? nowMs = null)
    {
        this.loop = loop ?? throw new ArgumentNullException(nameof(loop));
        Store = store ?? throw new ArgumentNullException(nameof(store));
        Looks = looks ?? [];
        importer = new LocalSongImporter(store, charter, nowMs ?? (() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()), LookOf);

        // Early: the drops of a frame are kept before the main room's components look for them.
        loop.AddUpdatable(this, UpdatePhase.Early);
    }

    /// <summary>Files dropped onto the window that no main room has taken yet.</summary>
    public int DroppedWaiting => dropped.Count;

    public LocalStageStore Store { get; }

    public IReadOnlyList<LocalStageLook> Looks { get; }

    /// <summary>Raised on the loop after a song was added or removed.</summary>
    public event Action? Changed;

    /// <summary>Raised on the loop when a song's cover has been decoded.</summary>
    public event Action<string>? CoverLoaded;

    /// <summary>One catalogue entry per song, newest first (made again after each change).</summary>
    public IReadOnlyList<StageInfoModel> Entries => entries ??= [.. Store.Songs.Select(s => LocalStageRecords.ToEntry(s, LookOf(s.Id)))];

    /// <summary>The look a song dances with: the same for a song on every run (chosen by its id).</summary>
    public LocalStageLook? LookOf(string songId) =>
        Looks.Count == 0 || !LocalStageIds.IsSongId(songId) ? null : Looks[(int)(Convert.ToUInt64(songId, 16) % (ulong)Looks.Count)];

    public static MySongsLibrary? Find(EngineLoop? loop) =>
        loop is not null && loop.Services.TryGet<MySongsLibrary>(out var library) ? library : null;

    /// <summary>
    /// Makes a stage of the file on a worker; resumes on the loop with the listed song, or throws
    /// <see cref="LocalSongException"/> (the file will not do), <see cref="OperationCanceledException"/>, or
    /// an I/O error of the data folder. <paramref name="progress"/> is called on the worker.
    /// </summary>
    public async Task<LocalSongEntry> AddAsync(string path, IProgress<double>? progress, CancellationToken cancellation)
    {
        var song = await Task.Run(() => importer.Import(path, progress, cancellation), cancellation);
        OnChanged();
        return song;
    }

    public bool Remove(string songId)
    {
        var removed = Store.Remove(songId);
        covers.Remove(songId);
        if (removed)
        {
            OnChanged();
        }

        return removed;
    }

    /// <summary>The files dropped since the last call, oldest first; the main room's add flow takes them.</summary>
    public IReadOnlyList<string> TakeDropped()
    {
        if (dropped.Count == 0)
        {
            return [];
        }

        string[] taken = [.. dropped];
        dropped.Clear();
        return taken;
    }

    public void Update(GameTime time)
    {
        var files = loop.Input.DroppedFiles;
        for (var i = 0; i < files.Count; i++)
        {
            if (dropped.Count < MaxDropped)
            {
                dropped.Add(files[i]);
            }
            else
            {
                App.GameLog.Current.Line($"MySongsLibrary - {MaxDropped} dropped files wait already; {Path.GetFileName(files[i])} is let go");
            }
        }
    }

    /// <summary>
    /// Keeps a finished play of a local stage as its best where it beats it (on this machine only; nothing is
    /// sent); true when it is a new record. The rows are made again, so the main room shows it.
    /// </summary>
    public bool RecordBest(string? sid, int progress, int score, bool fullCombo)
    {
        bool? newRecord;
        try
        {
            newRecord = Store.RecordBest(sid, progress, score, fullCombo);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            App.GameLog.Current.Line($"MySongsLibrary - the best of {sid} could not be kept: {e.Message}");
            return false;
        }

        if (newRecord is null)
        {
            return false;
        }

        OnChanged();
        return newRecord.Value;
    }

    /// <summary>The song's painted cover once decoded; null meanwhile (the first ask starts the decode) or when it cannot be read.</summary>
    public Texture? CoverOf(string songId)
    {
        if (covers.TryGetValue(songId, out var known))
        {
            return known;
        }

        covers[songId] = null;
        if (Store.Find(songId) is not { } song)
        {
            return null;
        }

        var path = Store.CoverPath(song);
        _ = Task.Run(() =>
        {
            Texture? texture = null;
            try
            {
                texture = ImageDecoder.DecodeFile(path);
                texture.BleedEdges();
            }
            catch (ImageDecodeException)
            {
                // The placeholder stays.
            }

            loop.Context.Post(_ =>
            {
                if (texture is not null && covers.ContainsKey(songId))
                {
                    covers[songId] = texture;
                    CoverLoaded?.Invoke(songId);
                }
            }, null);
        });
        return null;
    }

    private void OnChanged()
    {
        entries = null;
        Changed?.Invoke();
    }
}
