/*
 * Feeds the same bytes to BeatmapReader.Parse and BeatmapReader.ParseWithSerializer and compares
 * the two results as strings. Outcome turns each parse into the model's JSON or the word
 * "refused", and AssertSame compares the pair. Inputs come from the table in Documents, the demo
 * charts after decryption, and the fuzz corpus as stored.
 */
using System.Text;
using System.Text.Json;
using Lumotune.Content.Crypto;
using Lumotune.Game.Play.Beatmap;
using Lumotune.Game.Tests.Foundation;

namespace Lumotune.Game.Tests.Play;

/// <summary>
/// The chart reader written over the JSON reader reads every document as the source-generated serializer
/// does: the same model, or a format error from both. Held to it on edge cases, every shipped chart and
/// every chart the fuzzer kept.
/// </summary>
public sealed class BeatmapReaderEquivalenceTests
{
    /// <summary>
    /// No row states whether it should parse; agreement is all that is asserted. The numbers go
    /// past the range of int, float and double, and the nested arrays fall on both sides of the
    /// JSON library's default depth limit of 64: 70 arrays inside the object make depth 71, 60 make
    /// 61.
    /// </summary>
    public static TheoryData<string> Documents() => new()
    {
        "{}",
        "null",
        "",
        "   ",
        "[]",
        "42",
        "\"chart\"",
        "{} {}",
        "{} // a closing comment",
        "/* a comment */ {\"bpm\": 120, /* inside */ \"speed\": 1.5,}",
        "{\"actions\": [{\"ts\": 1,}, null, {\"ts\": \"250\", \"key\": \"2.9\"},],}",
        "{\"actions\": null, \"ambients\": null}",
        "{\"actions\": [1]}",
        "{\"actions\": [[{\"ts\": 1}]]}",
        "{\"actions\": {\"ts\": 1}}",
        "{\"actions\": \"none\"}",
        "{\"total_time\": 1e400, \"bpm\": -1e300, \"speed\": 3.4e39}",
        "{\"total_time\": -99999999999, \"bpm\": null, \"speed\": \"NaN\"}",
        "{\"total_time\": true}",
        "{\"total_time\": {}}",
        "{\"total_time\": \"soon\"}",
        "{\"bpm\": 120, \"bpm\": 90}",
        "{\"BPM\": 120, \"Actions\": [{\"ts\": 5}]}",
        "{\"b\\u0070m\": 128}",
        "{\"ambients\": [{\"ts\": 3, \"other_index\": [1, null, 2.7, \"4\"], \"other_type\": null, \"camera_move_time\": null}]}",
        "{\"ambients\": [{\"other_index\": [[1]]}]}",
        "{\"ambients\": [{\"other_index\": {\"a\": 1}}]}",
        "{\"deep\": " + string.Concat(Enumerable.Repeat("[", 70)) + string.Concat(Enumerable.Repeat("]", 70)) + "}",
        "{\"deep\": " + string.Concat(Enumerable.Repeat("[", 60)) + string.Concat(Enumerable.Repeat("]", 60)) + "}",
        "{\"actions\": [{\"ts\": 1}",
        "\uFEFF{\"bpm\": 100}",
        "{\"bpm\": 100} trailing",
        "{'bpm': 100}",
    };

    [Theory]
    [MemberData(nameof(Documents))]
    public void An_edge_case_reads_as_the_serializer_reads_it(string json) => AssertSame(Encoding.UTF8.GetBytes(json), json);

    [Fact]
    public void Every_shipped_chart_and_every_kept_fuzz_input_reads_as_the_serializer_reads_it()
    {
        var inputs = new List<(string Name, byte[] Bytes)>();
        foreach (var file in Directory.EnumerateFiles(Path.Combine(RepoFiles.Root, "content", "demo", "files"), "*.bpm"))
        {
            // Shipped charts are stored encrypted, and Decrypt takes the bare file name along with
            // the bytes, so the directory must be stripped first.
            inputs.Add((Path.GetFileName(file), StageFileCipher.Decrypt(Path.GetFileName(file), File.ReadAllBytes(file))));
        }

        foreach (var file in Directory.EnumerateFiles(Path.Combine(RepoFiles.Root, "fuzz", "corpus", "chart")))
        {
            inputs.Add((Path.GetFileName(file), File.ReadAllBytes(file)));
        }

        // Guards against a moved or emptied folder, which would leave the loop below with little
        // or nothing to compare and still pass.
        Assert.True(inputs.Count > 50);
        foreach (var (name, bytes) in inputs)
        {
            AssertSame(bytes, name);
        }
    }

    private static void AssertSame(byte[] document, string label)
    {
        var expected = Outcome(() => BeatmapReader.ParseWithSerializer(document));
        var actual = Outcome(() => BeatmapReader.Parse(document));
        // The label names the failing document, since one test method runs through many files.
        Assert.True(expected == actual, $"{label}: serializer {expected}, reader {actual}");
    }

    /// <summary>The model as JSON (every field, lists included), or that it was refused.</summary>
    private static string Outcome(Func<BeatmapModel> parse)
    {
        // Only BeatmapFormatException counts as a refusal. Any other exception from either parser
        // leaves this method and fails the test, even if both would throw it.
        try
        {
            return JsonSerializer.Serialize(parse());
        }
        catch (BeatmapFormatException)
        {
            return "refused";
        }
    }
}
