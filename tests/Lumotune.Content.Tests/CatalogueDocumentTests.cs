/*
 * Pins how catalogue JSON is parsed, walked, resolved against a base address, saved and reported
 * when malformed. Most tests parse the shared sample text into a fresh document and then check one
 * operation on it, so no test depends on another. The sample nests entries three deep and carries
 * a null, an empty url and an unknown field, and the expected values below rely on those details.
 */
using System.Text;
using System.Text.Json;
using Lumotune.Content.Catalogue;
using Lumotune.Content.Json;

namespace Lumotune.Content.Tests;

public sealed class CatalogueDocumentTests
{
    /// <summary>
    /// Changing a value here shifts expectations in several tests. The eight non-empty urls, one of
    /// them absolute, form the exact ordered list checked after resolving, and the three sids give
    /// the walk order.
    /// </summary>
    private const string Json = """
        {
          "content_version": "v1",
          "items": [
            {
              "stage": {
                "sid": "top", "title": "Top", "play_type": 3, "difficulty": 5, "genres": [1, 3],
                "beatmap": { "url": "files/a.bpm", "md5": "x" },
                "beatmap_data": { "url": "files/a.bpmd", "md5": "y" },
                "cover": { "urls": ["files/c.png", "https://cdn.example/c.png"] },
                "progress_icon": { "light": { "urls": ["files/l.png"] }, "dark": null },
                "game_config": { "asset": { "url": "files/b.bundle", "md5": "z" }, "vs_asset": { "url": "" } },
                "yurl": "files/v.mp4",
                "sub_mark": { "tag": 7 },
                "unknown_field": { "ignored": true }
              },
              "restriction": { "unlock_type": 1, "unlock_status": false, "quantity": 3 },
              "more": [
                { "stage": { "sid": "inner" }, "restriction": {},
                  "more": [ { "stage": { "sid": "innermost", "beatmap": { "url": "files/i.bpm" } }, "restriction": {} } ] }
              ]
            }
          ],
          "filters": [ { "id": "g3", "type": 1, "title": "Genre 3", "genre": 3 } ]
        }
        """;

    [Fact]
    public void Reads_the_whole_tree_with_the_served_field_names()
    {
        var document = CatalogueDocument.Parse(Encoding.UTF8.GetBytes(Json));

        var top = document.Items.Single();
        // The sample's play_type of 3 reads as None through GetPlayType, while GameType still
        // holds the raw 3.
        Assert.Equal(PlayType.None, top.Model!.GetPlayType());
        Assert.Equal(3, top.Model.GameType);
        Assert.Equal(StageDifficulty.Insane, top.Model.Difficulty);
        Assert.Equal((TagType)7, top.Model.SubMark!.Tag);
        Assert.Equal("files/b.bundle", top.Model.GameConfig!.CurrentAsset!.URLStr);
        // The walk is depth first and puts a parent before its nested entries.
        Assert.Equal(["top", "inner", "innermost"], document.EnumerateAllEntries().Select(e => e.Model!.Sid));
        Assert.Same(top.MoreStageModels![0], top.SelectForSid("inner"));
        // "inner" is a direct child of top and is returned itself. "innermost" lies two levels
        // down, and there the call gives back the entry it was made on.
        Assert.Same(top, top.SelectForSid("innermost"));
        Assert.Equal(FilterMode.Genre, document.Filters.Single().Mode);
        Assert.Equal(3, document.Filters.Single().Genre);
    }

    /// <summary>
    /// Both spellings of the base must give the same result. Plain Uri resolution would drop the
    /// last segment, "content", when the trailing slash is missing.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:5000/content")]
    [InlineData("http://127.0.0.1:5000/content/")]
    public void Resolves_every_url_field_against_the_base_folder(string baseUrl)
    {
        var document = CatalogueDocument.Parse(Encoding.UTF8.GetBytes(Json));

        var resolved = document.WithAbsoluteUrls(new Uri(baseUrl));

        const string root = "http://127.0.0.1:5000/content/files/";
        Assert.Equal(
            [root + "a.bpm", root + "a.bpmd", root + "c.png", "https://cdn.example/c.png", root + "l.png", root + "b.bundle", root + "v.mp4", root + "i.bpm"],
            resolved.EnumerateUrls());
        // An empty url stays empty instead of turning into the base folder, and it is absent from
        // the enumerated list above.
        Assert.Equal("", resolved.Items[0].Model!.GameConfig!.VSAsset!.URLStr);
        // Resolving returns a new document; the one it was called on keeps its relative urls.
        Assert.Equal("files/a.bpm", document.Items[0].Model!.Beatmap!.URLStr);
    }

    [Fact]
    public void Saves_and_loads_the_same_document()
    {
        using var folder = new TempFolder();
        var document = CatalogueDocument.Parse(Encoding.UTF8.GetBytes(Json));

        document.Save(folder["catalogue.json"]);
        var loaded = CatalogueDocument.Load(folder["catalogue.json"]);

        Assert.Equal(document.ToJson(), loaded.ToJson());
        Assert.DoesNotContain("unknown_field", loaded.ToJson());
        // The sample has "dark": null, so this shows that null members are left out on writing. It
        // works as a plain text search because no sample value contains the word.
        Assert.DoesNotContain("null", loaded.ToJson());
    }

    [Fact]
    public void A_malformed_catalogue_names_the_file_and_the_line()
    {
        // The escapes are real line breaks, so the bad "hp" value sits on the third line, counted
        // from one.
        var error = Assert.Throws<ContentException>(() => CatalogueDocument.Parse("{\n  \"items\": [\n    { \"stage\": { \"hp\": \"ten\" } }\n  ]\n}"u8, "catalogue.json"));

        var only = Assert.Single(error.Errors);
        Assert.Equal("catalogue.json", only.File);
        Assert.Equal("items[0].stage.hp", only.Field);
        Assert.Contains("line 3", only.Message);
    }

    [Fact]
    public void Shared_json_options_cannot_be_changed_but_can_be_copied()
    {
        Assert.Throws<InvalidOperationException>(() => ContentJson.Options.WriteIndented = false);

        // The copy constructor takes over the settings but not the read-only state, so the copy
        // may still be adjusted.
        var compact = new JsonSerializerOptions(ContentJson.Options) { WriteIndented = false };

        Assert.Equal("""{"url":"files/a.bpm"}""", JsonSerializer.Serialize(new RemoteLocationModel { URLStr = "files/a.bpm" }, compact));
    }
}
