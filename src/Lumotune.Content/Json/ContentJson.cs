using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Lumotune.Content.Json;

/// <summary>The JSON settings every content file is read and written with, so output is byte-for-byte stable.</summary>
public static class ContentJson
{
    private static ReadOnlySpan<byte> Utf8Bom => [0xEF, 0xBB, 0xBF];

    /// <summary>For documents the tools write and the server serves: indented, LF line ends, nulls left out.</summary>
    public static JsonSerializerOptions Options { get; } = Frozen(new()
    {
        WriteIndented = true,
        NewLine = "\n",
        IndentSize = 2,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    });

    /// <summary>For files an author writes by hand: comments and trailing commas are forgiven.</summary>
    public static JsonSerializerOptions AuthorOptions { get; } = Frozen(new(Options)
    {
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    });

    /// <summary>Parses <paramref name="json"/>, turning every JSON error into a <see cref="ContentException"/> naming the file, the field and the line.</summary>
    public static T Deserialize<T>(ReadOnlySpan<byte> json, string fileName, JsonSerializerOptions? options = null)
        where T : class
    {
        options ??= Options;
        if (json.StartsWith(Utf8Bom))
        {
            // Hand-written files often carry one from their editor; documents the game parses must not.
            if (options.ReadCommentHandling != JsonCommentHandling.Skip)
            {
                throw new ContentException(new ContentError(fileName, "", "starts with a UTF-8 byte order mark; save it without one"));
            }

            json = json[Utf8Bom.Length..];
        }

        try
        {
            return JsonSerializer.Deserialize<T>(json, options)
                ?? throw new ContentException(new ContentError(fileName, "", "the document is null, expected an object"));
        }
        catch (JsonException ex)
        {
            throw new ContentException(FromJsonException(fileName, ex), ex);
        }
    }

    public static ContentError FromJsonException(string fileName, JsonException ex)
    {
        var field = ex.Path is null or "$" ? "" : ex.Path.StartsWith("$.", StringComparison.Ordinal) ? ex.Path[2..] : ex.Path.TrimStart('$');
        var where = ex.LineNumber is { } line
            ? $"line {line + 1}, position {(ex.BytePositionInLine ?? 0) + 1}"
            : "unknown position";
        var message = ex.Message;
        // The serializer appends its own "Path: ... | LineNumber: ..." tail; we report those ourselves.
        var tail = message.IndexOf(" Path:", StringComparison.Ordinal);
        if (tail > 0)
        {
            message = message[..tail];
        }

        return new ContentError(fileName, field, $"invalid JSON at {where}: {Plain(message)}");
    }

    // Shared by every caller, so nobody may change them after the fact.
    private static JsonSerializerOptions Frozen(JsonSerializerOptions options)
    {
        options.MakeReadOnly(populateMissingResolver: true);
        return options;
    }

    // Authors know JSON, not .NET: name the kind of value that was expected.
    private static string Plain(string message)
    {
        foreach (var (type, kind) in TypeWords)
        {
            message = message.Replace(type, kind, StringComparison.Ordinal);
        }

        return message;
    }

    private static readonly (string Type, string Kind)[] TypeWords =
    [
        ("System.Int32", "an integer"),
        ("System.Int64", "an integer"),
        ("System.Single", "a number"),
        ("System.Double", "a number"),
        ("System.String", "a string"),
        ("System.Boolean", "true or false"),
        ("System.Nullable`1[an integer]", "an integer or null"),
    ];
}
