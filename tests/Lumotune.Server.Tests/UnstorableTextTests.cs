/*
 * Checks that request text a database cannot store is refused before anything is saved.
 * UnstorableTextTests posts raw bytes to a running server and looks at the answer, the row counts
 * and whether the server still responds. RequestBodyParserTests calls the parser directly, with no
 * server or database.
 */
using System.Text;
using Lumotune.Server.Storage;
using Lumotune.Server.Tests.Support;

namespace Lumotune.Server.Tests;

/// <summary>Text that no database can keep: invalid UTF-8, lone surrogates, NUL characters, anywhere in a body.</summary>
public sealed class UnstorableTextTests
{
    /// <summary>
    /// Five endpoints times three texts give 15 cases on SQLite, and 30 when PostgreSQL is enabled
    /// too.
    /// </summary>
    public static IEnumerable<object[]> Cases()
    {
        // The "$" in each template marks where the bad text goes; a template must contain exactly
        // one.
        var endpoints = new (string Path, string Template)[]
        {
            ("/common/feedback", "{\"client_id\":\"0123456789abcdef\",\"content\":\"hello $\"}"),
            ("/songbox/favorite/add", "{\"client_id\":\"0123456789abcdef\",\"sids\":[\"$\"]}"),
            ("/common/push/token", "{\"client_id\":\"0123456789abcdef\",\"token\":\"$\",\"enabled\":true}"),
            ("/songbox/result/report", "{\"client_id\":\"0123456789abcdef\",\"sid\":\"open1\",\"aid\":\"$\"}"),
            ("/service/log/event", "{\"data\":[{\"log_id\":\"0123456789abcdef\",\"label\":\"$\"}]}"),
        };
        // The first entry is raw bytes that never occur in UTF-8. The other two are plain ASCII
        // holding JSON escapes, so the body is valid UTF-8 and the bad character appears only once
        // the JSON string is decoded.
        var texts = new (string Name, byte[] Bytes)[]
        {
            ("invalid UTF-8", [0xFF, 0xFE]),
            ("a lone surrogate", Encoding.ASCII.GetBytes("\\ud800")),
            ("a NUL", Encoding.ASCII.GetBytes("a\\u0000b")),
        };
        foreach (var backend in Backends.PostgresEnabled ? new[] { Backends.Sqlite, Backends.Postgres } : new[] { Backends.Sqlite })
        {
            foreach (var (path, template) in endpoints)
            {
                foreach (var (name, bytes) in texts)
                {
                    var at = template.IndexOf('$', StringComparison.Ordinal);
                    // Joined as bytes, not as a string, because 0xFF 0xFE would not survive being
                    // encoded from text.
                    byte[] body = [.. Encoding.ASCII.GetBytes(template[..at]), .. bytes, .. Encoding.ASCII.GetBytes(template[(at + 1)..])];
                    yield return [backend, path, name, body];
                }
            }
        }
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task Unstorable_text_in_any_string_gets_the_validation_envelope(string backend, string path, string what, byte[] body)
    {
        await using var server = await TestServer.StartAsync(backend);
        var player = await server.NewDeviceAsync();

        var answer = await player.PostRawAsync(path, body);

        Assert.True(answer.IsRefusal && answer.ErrorCode == 2, $"{what} on {path}: {answer}");
        // Counts are not negative, so a sum of zero means each of these tables is empty.
        Assert.Equal(0, await server.CountAsync(StoreTable.Feedback) + await server.CountAsync(StoreTable.Favorites)
            + await server.CountAsync(StoreTable.PushTokens) + await server.CountAsync(StoreTable.EventUploads));
        await server.AssertServingAsync();
    }

    [Fact]
    public async Task A_lone_surrogate_as_a_field_name_is_refused_too()
    {
        await using var server = await TestServer.StartAsync(Backends.Sqlite);
        var answer = await (await server.NewDeviceAsync()).PostRawAsync("/common/feedback",
            Encoding.ASCII.GetBytes("{\"client_id\":\"0123456789abcdef\",\"content\":\"hi there\",\"\\udc00\":1}"));

        answer.AssertRefused(2);
        Assert.Contains("field name", answer.Detail, StringComparison.Ordinal);
    }
}

/// <summary>The parser as a plain function, as a fuzzing harness calls it.</summary>
public sealed class RequestBodyParserTests
{
    /// <summary>
    /// A null problem means the body is accepted; otherwise the text must occur in the message.
    /// "[]" is valid JSON but not an object, so it gets a different message from the body that is
    /// cut short.
    /// </summary>
    [Theory]
    [InlineData("{\"a\":\"b\"}", null)]
    [InlineData("{\"a\":\"\\ud800\"}", "not valid Unicode")]
    [InlineData("{\"a\":", "not valid JSON")]
    [InlineData("[]", "JSON object")]
    public void Json_bodies_are_judged_without_a_request(string body, string? problem)
    {
        var found = Lumotune.Server.Protocol.RequestBodyParser.JsonObjectProblem(Encoding.UTF8.GetBytes(body));

        if (problem is null)
        {
            Assert.Null(found);
        }
        else
        {
            Assert.Contains(problem, found, StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// A clean gzip body comes back as the same 11 bytes with no problem reported. The same body
    /// with three stray bytes after it gives null and a problem, so trailing data is refused and
    /// not ignored.
    /// </summary>
    [Fact]
    public void Event_log_bodies_are_decompressed_without_a_request()
    {
        var gzip = EventLogTests.Gzip(Encoding.UTF8.GetBytes("{\"data\":[]}"));

        Assert.Equal("{\"data\":[]}", Encoding.UTF8.GetString(Lumotune.Server.Protocol.RequestBodyParser.DecompressEventLog(gzip, 1024, out var none)!));
        Assert.Null(none);
        Assert.Null(Lumotune.Server.Protocol.RequestBodyParser.DecompressEventLog([.. gzip, 1, 2, 3], 1024, out var problem));
        Assert.NotNull(problem);
    }
}
