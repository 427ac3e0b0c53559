/*
 * Pins down how an ad unit's check id is computed and verified, then applies the same check to the
 * settings in the repository. Known answers fix the output of AdUnitCheck.Compute, and a table of
 * altered inputs must make Verify return false without throwing. The last test reads the desktop
 * and server settings files and requires that they agree with each other and that their ids
 * verify.
 */
using System.Text.Json;
using Lumotune.Content.Protocol;
using Lumotune.Tests.Shared;

namespace Lumotune.Content.Tests;

public sealed class AdUnitCheckTests
{
    /// <summary>
    /// The settings are read from the source tree, not from the test output folder.
    /// </summary>
    private static readonly string Root =
        RepositoryRoot.Path;

    [Theory]
    // Worked out apart from this code (Python's hmac over SHA-256, first 16 bytes, upper-case hex).
    [InlineData("3f9a1c7e5b2d8a04", "LmTnVrf26", "AECAECEF83690261D312E8AA9DD22DDF")]
    [InlineData("b71e0c9d4a6f2e83", "LmTnVrf26", "D479CC52D7ED693B21E1100D27FE09CE")]
    [InlineData("5c2e8f1a9d3b7046", "LmTnVrf26", "A0762EDD75E77BBF61F0AF47EE58F406")]
    public void A_check_id_is_the_keyed_hash_of_the_unit_id(string unitId, string key, string checkId)
    {
        Assert.Equal(checkId, AdUnitCheck.Compute(unitId, key));
        Assert.True(AdUnitCheck.Verify(unitId, checkId, key));
    }

    /// <summary>
    /// Each row spoils one input of a valid triple. The length cases drop one digit or add a whole
    /// byte. The row starting with Ä keeps 32 characters but takes more bytes in UTF-8, so a
    /// comparison of encoded bytes meets unequal lengths. Null and empty values must be refused,
    /// not raise an exception.
    /// </summary>
    public static TheoryData<string?, string?, string?> Refused => new()
    {
        { "3f9a1c7e5b2d8a04", "aecaecef83690261d312e8aa9dd22ddf", "LmTnVrf26" }, // lower case
        { "3f9a1c7e5b2d8a05", "AECAECEF83690261D312E8AA9DD22DDF", "LmTnVrf26" }, // another unit
        { "3f9a1c7e5b2d8a04", "AECAECEF83690261D312E8AA9DD22DDF", "LmTnVrf27" }, // another key
        { "3f9a1c7e5b2d8a04", "AECAECEF83690261D312E8AA9DD22DD", "LmTnVrf26" },  // cut short
        { "3f9a1c7e5b2d8a04", "AECAECEF83690261D312E8AA9DD22DDFAA", "LmTnVrf26" },
        { "3f9a1c7e5b2d8a04", "ÄECAECEF83690261D312E8AA9DD22DDF", "LmTnVrf26" },
        { "", "AECAECEF83690261D312E8AA9DD22DDF", "LmTnVrf26" },
        { null, "AECAECEF83690261D312E8AA9DD22DDF", "LmTnVrf26" },
        { "3f9a1c7e5b2d8a04", null, "LmTnVrf26" },
        { "3f9a1c7e5b2d8a04", "", "LmTnVrf26" },
        { "3f9a1c7e5b2d8a04", "AECAECEF83690261D312E8AA9DD22DDF", "" },
        { "3f9a1c7e5b2d8a04", "AECAECEF83690261D312E8AA9DD22DDF", null },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_check_id_that_is_not_exactly_the_units_does_not_verify(string? unitId, string? checkId, string? key) =>
        Assert.False(AdUnitCheck.Verify(unitId, checkId, key));

    [Fact]
    public void The_games_and_the_servers_shipped_settings_share_the_key_and_the_games_check_ids_verify()
    {
        using var game = JsonDocument.Parse(File.ReadAllText(Path.Combine(Root, "src", "Lumotune.Desktop", "appsettings.json")));
        using var server = JsonDocument.Parse(File.ReadAllText(Path.Combine(Root, "src", "Lumotune.Server", "appsettings.json")));
        var ads = game.RootElement.GetProperty("Ads");
        var serverAds = server.RootElement.GetProperty("Server").GetProperty("Ads");
        var key = ads.GetProperty("VerificationText").GetString();

        // Check ids are computed with this text, so changing it in one file alone fails here, and
        // changing it in both requires new check ids.
        Assert.Equal(serverAds.GetProperty("VerificationText").GetString(), key);
        // Property names are built from the kind and differ between the files: RewardedAdUnitId in
        // the game corresponds to RewardedUnitId on the server. The kind is also the failure
        // message.
        foreach (var kind in new[] { "Rewarded", "Interstitial", "Banner" })
        {
            var unit = ads.GetProperty(kind + "AdUnitId").GetString();
            Assert.True(AdUnitCheck.Verify(unit, ads.GetProperty(kind + "CheckId").GetString(), key), kind);
            Assert.Equal(serverAds.GetProperty(kind + "UnitId").GetString(), unit);
        }
    }
}
