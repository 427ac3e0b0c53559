/*
 * Checks how AssetCatalogue turns a folder of catalogue files into assets that load by address or
 * by label, and how it refuses bad input. xUnit builds a new instance of the class for a test
 * case, so a case has its own temporary folder, which the File helpers fill and Dispose removes.
 * Tests of good input call Standard before Load, because the catalogue reads what is already on
 * disk. The refusal cases write only a catalogue.json and expect Load itself to throw.
 */
using Lumotune.Engine.Assets;
using Lumotune.Engine.Audio;
using Lumotune.Engine.Rendering;
using Lumotune.Engine.Tests.Audio;

namespace Lumotune.Engine.Tests.Assets;

public sealed class AssetCatalogueTests : IDisposable
{
    // A 1 x 1 red PNG.
    private static readonly byte[] RedPixel = Convert.FromBase64String(
        "iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mP8z8DwHwAFBQIAX8jx0gAAAABJRU5ErkJggg==");

    private readonly string folder = Directory.CreateTempSubdirectory("lumotune-assets-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// Creates the parent directory first, because WriteAllBytes fails when a folder in the path is
    /// missing.
    /// </summary>
    private void File(string relative, byte[] bytes)
    {
        var path = Path.Combine(folder, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // The full name is needed: inside this class, plain File means the helper methods.
        System.IO.File.WriteAllBytes(path, bytes);
    }

    private void File(string relative, string text) => File(relative, System.Text.Encoding.UTF8.GetBytes(text));

    private void Standard()
    {
        // 4800 bytes of 16-bit mono are 2400 frames, or 0.1 s at 24 kHz.
        var wav = AudioFixtures.Wav(1, 1, 24000, 16, new byte[4800]);
        File("sounds/CommonClick.wav", wav);
        File("sounds/Win.wav", wav);
        File("images/red.png", RedPixel);
        File("i18n/en.json", "{\"ok\":\"OK\"}");
        File("catalogue.json", """
            { "assets": [
                { "address": "Sounds/CommonClick", "labels": ["Sound", "UI"], "file": "sounds/CommonClick.wav", "kind": "audio" },
                { "address": "Images/Red", "file": "images/red.png", "kind": "texture" },
                { "address": "I18N/en", "label": "Language", "file": "i18n/en.json", "kind": "json" }
            ] }
            """);
        // A second catalogue file, so that a search for the label Sound has to merge two files.
        // Its "name" gives the clip the name Victory; CommonClick has no such field.
        File("game.catalogue.json", """
            { "assets": [ { "address": "Sounds/Win", "labels": ["Sound"], "file": "sounds/Win.wav", "kind": "audio", "name": "Victory" } ] }
            """);
    }

    [Fact]
    public void Assets_load_by_address_as_bytes_text_textures_and_clips()
    {
        Standard();
        var catalogue = AssetCatalogue.Load(folder, 48000);

        Assert.Equal(RedPixel, catalogue.Load<byte[]>("Images/Red"));
        var texture = catalogue.Load<Texture>("Images/Red");
        Assert.Equal((1, 1), (texture.Width, texture.Height));
        // A second load of the same address and type must hand back the same object, not a fresh
        // decode.
        Assert.Same(texture, catalogue.Load<Texture>("Images/Red"));
        Assert.Equal("{\"ok\":\"OK\"}", catalogue.Load<string>("I18N/en"));

        var clip = catalogue.Load<AudioClip>("Sounds/CommonClick");
        Assert.Equal("CommonClick", clip.Name);
        // The file is resampled to the rate given to Load, so its 2400 frames at 24 kHz become
        // 4800 at 48 kHz.
        Assert.Equal(48000, clip.Frequency);
        Assert.Equal(4800, clip.Samples);
    }

    [Fact]
    public void Load_all_by_label_gathers_every_catalogue_in_the_folder()
    {
        Standard();
        var catalogue = AssetCatalogue.Load(folder);

        var sounds = catalogue.LoadAll<AudioClip>("Sound");

        // The order is part of the check: the clip from catalogue.json comes before the one from
        // game.catalogue.json.
        Assert.Equal(["CommonClick", "Victory"], sounds.Select(s => s.Name));
        Assert.Empty(catalogue.LoadAll<AudioClip>("Nothing"));
    }

    [Fact]
    public async Task Async_loads_give_the_same_assets()
    {
        Standard();
        var catalogue = AssetCatalogue.Load(folder);

        var all = await catalogue.LoadAllAsync<AudioClip>("Sound");
        var one = await catalogue.LoadAsync<AudioClip>("Sounds/Win");

        // Index 1 is Win, the second clip under the label. Loading by label and by address must
        // share one object.
        Assert.Same(all[1], one);
    }

    [Fact]
    public void Unknown_addresses_and_wrong_types_are_clear_errors()
    {
        Standard();
        var catalogue = AssetCatalogue.Load(folder);

        Assert.Throws<KeyNotFoundException>(() => catalogue.Load<byte[]>("Nope"));
        Assert.Throws<InvalidCastException>(() => catalogue.Load<AudioClip>("Images/Red"));
    }

    [Fact]
    public void A_missing_folder_is_an_empty_catalogue()
    {
        // The subfolder is not created, so this shows that Load gives an empty catalogue instead
        // of throwing.
        var catalogue = AssetCatalogue.Load(Path.Combine(folder, "none"));

        Assert.Empty(catalogue.Entries);
    }

    /// <summary>
    /// Pairs a catalogue text with a fragment of the expected message. An entry without "file" gets
    /// the same message as one whose path leaves the folder. The files a.txt and b.txt are not
    /// written, so the repeated address has to be reported without their being found.
    /// </summary>
    [Theory]
    [InlineData("{\"assets\":[{\"address\":\"x\",\"file\":\"../outside.txt\"}]}", "inside the assets folder")]
    [InlineData("{\"assets\":[{\"address\":\"x\",\"file\":\"/etc/passwd\"}]}", "inside the assets folder")]
    [InlineData("{\"assets\":[{\"address\":\"x\"}]}", "inside the assets folder")]
    [InlineData("{\"assets\":[{\"file\":\"a.txt\"}]}", "no \"address\"")]
    [InlineData("{\"assets\":[{\"address\":\"x\",\"file\":\"a.txt\",\"kind\":\"shader\"}]}", "unknown kind")]
    [InlineData("{\"assets\":[{\"address\":\"x\",\"file\":\"a.txt\"},{\"address\":\"x\",\"file\":\"b.txt\"}]}", "twice")]
    [InlineData("{\"things\":[]}", "\"assets\" list")]
    [InlineData("{ broken", "cannot be read")]
    public void A_bad_catalogue_is_refused_with_the_reason(string json, string reason)
    {
        File("catalogue.json", json);

        var error = Assert.Throws<AssetCatalogueException>(() => AssetCatalogue.Load(folder));

        Assert.Contains(reason, error.Message);
    }
}
