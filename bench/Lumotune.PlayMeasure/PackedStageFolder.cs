/*
 * Rebuilds a playable source folder from a stage's catalogue record and the packed files its urls
 * name relative to the content folder. Write does it all in one pass and returns the folder, named
 * after the stage id inside the work folder. Chart and song go through the same decryption, while
 * the bundle is optional and is only unpacked.
 */
using System.Text.Json.Nodes;
using Lumotune.Content.Bundles;
using Lumotune.Content.Crypto;

namespace Lumotune.PlayMeasure;

/// <summary>
/// Turns one stage of a packed catalogue back into the stage source folder the chart-testing runner
/// plays: the stage record, the decrypted chart and song, and the bundle's files unpacked.
/// </summary>
internal static class PackedStageFolder
{
    public static string Write(string content, JsonNode stage, string work)
    {
        var sid = (string)stage["sid"]!;
        var folder = Path.Combine(work, sid);
        // Leftovers of an earlier run must go, or an old song under another extension would remain
        // beside the new one.
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }

        Directory.CreateDirectory(folder);
        // The record is cloned because a JSON node can have only one parent, and this one still
        // belongs to the catalogue.
        File.WriteAllText(Path.Combine(folder, "stage.json"), new JsonObject { ["stage"] = stage.DeepClone() }.ToJsonString());
        File.WriteAllBytes(Path.Combine(folder, "chart.json"), Decrypt(content, (string)stage["beatmap"]!["url"]!));
        var song = Decrypt(content, (string)stage["beatmap_data"]!["url"]!);
        File.WriteAllBytes(Path.Combine(folder, SongName(song)), song);
        if (stage["game_config"]?["asset"]?["url"] is JsonValue bundleUrl)
        {
            var bundleFolder = Path.Combine(folder, "bundle");
            Directory.CreateDirectory(bundleFolder);
            using var bundle = BundleFile.Open(Path.Combine(content, (string)bundleUrl!));
            foreach (var entry in bundle.EntryNames)
            {
                bundle.ExtractEntry(entry, bundleFolder, entry);
            }
        }

        return folder;
    }

    private static byte[] Decrypt(string content, string url) =>
        StageFileCipher.Decrypt(Path.GetFileName(url), File.ReadAllBytes(Path.Combine(content, url)));

    /// <summary>
    /// The extension comes from the first four bytes of the decrypted song, and anything
    /// unrecognised, even an empty array, is named as MP3.
    /// </summary>
    private static string SongName(byte[] song) => song.AsSpan() switch
    {
        [(byte)'O', (byte)'g', (byte)'g', (byte)'S', ..] => "song.ogg",
        [(byte)'R', (byte)'I', (byte)'F', (byte)'F', ..] => "song.wav",
        _ => "song.mp3",
    };
}
