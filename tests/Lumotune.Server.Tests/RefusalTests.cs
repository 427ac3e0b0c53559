using System.Net;
using Lumotune.Server.Protocol;
using Lumotune.Server.Tests.Support;

namespace Lumotune.Server.Tests;

/// <summary>Refusals the game can meet: HTTP 200, status 1, a code, and a message for the player in their language.</summary>
public sealed class RefusalTests
{
    [Fact]
    public void Every_language_of_the_game_has_a_message_for_every_refusal()
    {
        string[] gameLanguages = ["en", "de", "es", "fr", "it", "ja", "ko", "pt", "zh-Hant"];

        Assert.Equal(gameLanguages.Order(StringComparer.Ordinal), RefusalTexts.Languages.Order(StringComparer.Ordinal));
        foreach (var language in gameLanguages)
        {
            Assert.All(RefusalTexts.RefusalCodes, code => Assert.True(RefusalTexts.Has(language, code), $"{language} lacks {code}"));
        }
    }

    [Theory]
    [InlineData("de-at,en-us", "Diese Bühne ist nicht verfügbar.")]
    [InlineData("ja-jp", "このステージは利用できません。")]
    [InlineData("zh-cn,zh-tw", "此關卡無法使用。")]
    [InlineData("nl-nl", "This stage is not available.")]
    [InlineData("", "This stage is not available.")]
    public async Task A_refusal_speaks_the_language_of_the_request(string languages, string expected)
    {
        await using var server = await TestServer.StartAsync(Backends.Sqlite);
        var player = await server.NewDeviceAsync();

        var answer = await player.GetAsync("/songbox/stage/info", ("sid", "nope"), ("langes", languages));

        Assert.Equal(HttpStatusCode.OK, answer.Status);
        answer.AssertRefused(4);
        Assert.Equal(expected, answer.Message);
        Assert.Contains("nope", answer.Detail, StringComparison.Ordinal);
    }

    [Fact]
    public async Task The_rate_limit_refusal_keeps_retry_after_as_a_header()
    {
        await using var server = await TestServer.StartAsync(Backends.Sqlite, options =>
        {
            options.RateLimits.WriteBurst = 1;
            options.RateLimits.WritePermitsPerMinute = 1;
        });
        var player = await server.NewDeviceAsync();
        await player.PostAsync("/songbox/favorite/add", new() { ["sids"] = new[] { TestCatalogue.Open } });

        var limited = await player.PostAsync("/songbox/favorite/add", new() { ["sids"] = new[] { TestCatalogue.Open } }, extra: ("langes", "fr-fr"));

        limited.AssertRefused(7);
        Assert.StartsWith("Trop de demandes", limited.Message, StringComparison.Ordinal);
        Assert.True(limited.Headers.RetryAfter?.Delta > TimeSpan.Zero);
    }
}
