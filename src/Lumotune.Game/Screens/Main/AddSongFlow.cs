using Lumotune.Engine.Core;
using Lumotune.Game.Foundation.Dialogs;
using Lumotune.Game.Foundation.Localization;
using Lumotune.Game.MySongs;

namespace Lumotune.Game.Screens.Main;

/// <summary>
/// Adds the songs the player brings, one after the other: files dropped onto the window (while the main
/// room shows, or earlier on another screen: the library kept them), or the one picked through "Add a song" (the desktop's chooser, else the game's browser).
/// Each is analysed on a worker behind the analysis dialog; Cancel stops it and the songs still waiting;
/// a file that will not do is told in a dialog naming it and its reason.
/// </summary>
public sealed class AddSongFlow : Component
{
    private readonly Queue<string> waiting = new();
    private MySongsLibrary library = null!;
    private MainRoomServices services = null!;
    private bool running;

    public bool Busy => running;

    public int Waiting => waiting.Count;

    /// <summary>The message key of the last refused file (tests read it), null when none.</summary>
    public string? LastProblemKey { get; private set; }

    /// <summary>The dialog of the song being analysed, while there is one.</summary>
    public AnalysisDialog? Dialog { get; private set; }

    /// <summary>Raised on the loop when a song was added.</summary>
    public event Action<LocalSongEntry>? SongAdded;

    internal void Bind(MySongsLibrary songs, MainRoomServices roomServices)
    {
        library = songs;
        services = roomServices;
    }

    public void Add(IEnumerable<string> paths)
    {
        foreach (var path in paths)
        {
            waiting.Enqueue(path);
        }

        if (!running && waiting.Count > 0)
        {
            _ = RunAsync();
        }
    }

    /// <summary>"Add a song": the desktop's chooser when it has one, else the game's browser at the music folder.</summary>
    public async Task PickAndAdd()
    {
        var cancel = DestroyCancellationToken;
        string? path = null;
        var browse = services.SongPicker is null;
        if (services.SongPicker is { } picker)
        {
            try
            {
                path = await picker.PickSongAsync(I18N.Text("my_songs_add"), cancel);
            }
            catch (SongPickerUnavailableException e)
            {
                Loop?.ErrorLog.WriteLine($"AddSongFlow - no desktop file chooser ({e.Message}); the game's browser opens");
                browse = true;
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }

        if (browse)
        {
            var dialog = SongBrowserDialog.CreateAndShow(services.MusicFolder());
            path = await dialog.Answer;
        }

        if (path is not null && !cancel.IsCancellationRequested)
        {
            Add([path]);
        }
    }

    protected override void Update()
    {
        // The library keeps every drop, on whatever screen it came; the room takes what came meanwhile.
        if (library?.TakeDropped() is { Count: > 0 } dropped)
        {
            Add(dropped);
        }
    }

    private async Task RunAsync()
    {
        running = true;
        try
        {
            while (waiting.TryDequeue(out var path))
            {
                if (!await AddOne(path))
                {
                    waiting.Clear();
                }
            }
        }
        finally
        {
            running = false;
            Dialog = null;
        }
    }

    /// <returns>False when the player cancelled (the rest is dropped too) or the room went.</returns>
    private async Task<bool> AddOne(string path)
    {
        var gone = DestroyCancellationToken;
        using var cancel = CancellationTokenSource.CreateLinkedTokenSource(gone);
        var progress = new ProgressBox();
        var name = Path.GetFileName(path);
        var dialog = AnalysisDialog.CreateAndShow();
        Dialog = dialog;
        dialog.Cancelled += cancel.Cancel;
        dialog.Track(name, () => progress.Value, waiting.Count);
        string? problem = null;
        try
        {
            var song = await library.AddAsync(path, progress, cancel.Token);
            LastProblemKey = null;
            dialog.Dismiss();
            SongAdded?.Invoke(song);
            return true;
        }
        catch (OperationCanceledException)
        {
            dialog.Dismiss();
            return false;
        }
        catch (LocalSongException e)
        {
            Loop?.ErrorLog.WriteLine($"AddSongFlow - {name} not added: {e.Message}");
            problem = e.MessageKey;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The data folder itself failed (full, read-only): the store is as it was.
            Loop?.ErrorLog.WriteLine($"AddSongFlow - {name} not added: {e.Message}");
            problem = "my_songs_error_storage";
        }

        dialog.Dismiss();
        LastProblemKey = problem;
        var told = GeneralInformationDialog.CreateAndShow()
            .Title(I18N.Text("my_songs_error_title"))
            .Message(name + "\n\n" + I18N.Text(problem))
            .Ok(I18N.Text("ok"));
        try
        {
            await told.WaitForDialogResult(gone);
        }
        catch (OperationCanceledException)
        {
            return false;
        }

        return true;
    }

    /// <summary>The worker writes, the dialog reads once a frame.</summary>
    private sealed class ProgressBox : IProgress<double>
    {
        private double value;

        public double Value => Volatile.Read(ref value);

        public void Report(double reported) => Volatile.Write(ref value, reported);
    }
}
