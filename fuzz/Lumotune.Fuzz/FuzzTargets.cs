using System.Collections.Frozen;
using Lumotune.Content;
using Lumotune.Content.Bundles;
using Lumotune.Content.Charts;
using Lumotune.Content.Json;
using Lumotune.Engine.Storage;
using Lumotune.Game.Play.Beatmap;
using Lumotune.Server.Protocol;

namespace Lumotune.Fuzz;

/// <summary>
/// The readers of files and bodies that come from outside, each fed arbitrary bytes. A target returns
/// normally for every input: a refusal is the reader's own exception (caught here), anything else that
/// escapes is a crash to mend.
/// </summary>
public static class FuzzTargets
{
    public static readonly FrozenDictionary<string, Action<byte[]>> All = new Dictionary<string, Action<byte[]>>
    {
        ["chart"] = Chart,
        ["bundle"] = Bundle,
        ["preferences"] = PreferencesFile,
        ["server-body"] = ServerBody,
    }.ToFrozenDictionary();

    /// <summary>A chart as the packer reads it (strict, then its rules) and as the game reads it (forgiving, then its timeline).</summary>
    public static void Chart(byte[] input)
    {
        try
        {
            var chart = ContentJson.Deserialize<ChartDocument>(input, "chart.json");
            ChartRules.Check(chart, "chart.json", songLengthMs: 60_000);
        }
        catch (ContentException)
        {
        }

        try
        {
            var model = BeatmapReader.Parse(input);
            model.CompleteActions();
            // The side the player takes changes which notes are theirs, so every input is read as one of the three.
            new DataProvider().Refresh(model, (Lumotune.Content.Catalogue.PlayType)(input.Length % 3));
        }
        catch (BeatmapFormatException)
        {
        }
    }

    /// <summary>A downloaded bundle as the game opens it: entry names, the manifest, then every entry and asset read.</summary>
    public static void Bundle(byte[] input)
    {
        try
        {
            using var bundle = BundleFile.Open(new MemoryStream(input, writable: false), "fuzz.bundle");
            foreach (var entry in bundle.EntryNames)
            {
                bundle.ReadEntry(entry);
            }

            foreach (var asset in bundle.Manifest.Assets)
            {
                bundle.ReadAssetFile(asset.Name ?? "");
            }
        }
        catch (ContentException)
        {
        }
    }

    /// <summary>The preference store's file: loading never fails (a bad file is kept aside), and what loaded saves again.</summary>
    public static void PreferencesFile(byte[] input)
    {
        var folder = Path.Combine(Path.GetTempPath(), $"lumotune-fuzz-{Environment.ProcessId}");
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, Preferences.DefaultFileName);
        File.WriteAllBytes(path, input);
        foreach (var aside in Directory.EnumerateFiles(folder, "*.corrupt"))
        {
            File.Delete(aside);
        }

        var preferences = new Preferences(path, TextWriter.Null);
        _ = preferences.GetString("a") + preferences.GetInt("a") + preferences.GetFloat("a");
        preferences.SetString("fuzz", "x");
        preferences.Save();
        if (new Preferences(path, TextWriter.Null).GetString("fuzz") != "x")
        {
            throw new InvalidOperationException("a saved store did not read back");
        }
    }

    /// <summary>The body fields the endpoints read, each read here as every kind, so a field of any type meets every reader.</summary>
    private static readonly string[] BodyFieldNames =
    [
        "client_id", "sid", "sids", "rsids", "aid", "email", "content", "reason", "token", "game_mode", "enabled",
        "has_full_combo", "blood", "full_score", "good", "great", "miss", "perfect", "progress", "score",
    ];

    /// <summary>A JSON request body as every write endpoint takes it: parsed into an object, then each field read as each kind.</summary>
    public static void ServerBody(byte[] input)
    {
        var (document, _) = RequestBody.ParseObject(input);
        if (document is null)
        {
            return;
        }

        using (document)
        {
            foreach (var name in BodyFieldNames)
            {
                // A fresh reader per kind: the first failure stops a reader from looking further.
                new BodyFields(document.RootElement).OptionalString(name, 4096, Identifiers.IsClientId, "an id");
                new BodyFields(document.RootElement).OptionalBoolean(name);
                new BodyFields(document.RootElement).RequiredInteger(name, 0, 1_000_000_000);
                new BodyFields(document.RootElement).StringArray(name, required: false, 64, 256, Identifiers.IsClientId, "ids");
            }

            _ = new BodyFields(document.RootElement).ErrorResult();
        }
    }
}
