using System.Text.Json;
using System.Text.Json.Serialization;
using Lumotune.Content.Catalogue;
using Lumotune.Engine.Audio;
using Lumotune.Game.Play.Beatmap;

namespace Lumotune.Game.Play.Automation;

/// <summary>A stage source folder could not be played; the message names the file and the problem.</summary>
public sealed class StageFolderException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// A plain stage source folder as a content author writes it: the stage record in stage.json, the chart
/// in chart.json and the song as song.mp3, song.ogg or song.wav (an optional bundle folder is not read here).
/// </summary>
public sealed record StageFolder(string Directory, StageModel Stage, BeatmapModel Chart, AudioClip? Song)
{
    public static readonly string[] SongNames = ["song.mp3", "song.ogg", "song.wav"];

    private static readonly JsonSerializerOptions StageJson = new()
    {
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <param name="decodeSong">False skips decoding (the play then runs on the frame clock alone).</param>
    public static StageFolder Load(string directory, int sampleRate, bool decodeSong = true)
    {
        if (!System.IO.Directory.Exists(directory))
        {
            throw new StageFolderException($"{directory}: no such stage folder");
        }

        var stage = ReadStage(Path.Combine(directory, "stage.json"));
        var chartPath = Path.Combine(directory, "chart.json");
        BeatmapModel chart;
        try
        {
            chart = BeatmapReader.Parse(File.ReadAllBytes(chartPath));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or BeatmapFormatException)
        {
            throw new StageFolderException($"{chartPath}: {e.Message}", e);
        }

        chart.CompleteActions();
        var songs = SongNames.Select(n => Path.Combine(directory, n)).Where(File.Exists).ToList();
        if (songs.Count > 1)
        {
            throw new StageFolderException($"{directory}: more than one song ({string.Join(", ", songs.Select(Path.GetFileName))})");
        }

        if (songs.Count == 0)
        {
            throw new StageFolderException($"{directory}: no song (song.mp3, song.ogg or song.wav)");
        }

        var folder = new StageFolder(directory, stage, chart, null);
        return decodeSong ? folder.WithSong(sampleRate) : folder;
    }

    /// <summary>The folder with its song decoded, held as 16-bit samples for playing (safe on a worker thread: it touches nothing shared).</summary>
    public StageFolder WithSong(int sampleRate)
    {
        var path = SongNames.Select(n => Path.Combine(Directory, n)).First(File.Exists);
        try
        {
            return this with { Song = AudioDecoder.DecodeFileForPlaying(path, sampleRate) };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or AudioDecodeException)
        {
            throw new StageFolderException($"{path}: {e.Message}", e);
        }
    }

    private static StageModel ReadStage(string path)
    {
        try
        {
            var entry = JsonSerializer.Deserialize<StageEntry>(File.ReadAllBytes(path), StageJson);
            return entry?.Stage ?? throw new StageFolderException($"{path}: no \"stage\" record");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            throw new StageFolderException($"{path}: {e.Message}", e);
        }
    }

    private sealed record StageEntry([property: JsonPropertyName("stage")] StageModel? Stage);
}
