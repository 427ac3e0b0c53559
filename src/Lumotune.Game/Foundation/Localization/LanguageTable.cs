using System.Text;
using System.Text.Json;

namespace Lumotune.Game.Foundation.Localization;

/// <summary>One language's texts: a JSON object of key -> text.</summary>
public static class LanguageTable
{
    /// <summary>
    /// Parses a table. Anything but a JSON object whose members are all strings is rejected with a
    /// <see cref="LanguageTableException"/> naming the table, so start-up can show what is wrong.
    /// </summary>
    public static Dictionary<string, string> Parse(string name, ReadOnlySpan<byte> utf8Json)
    {
        try
        {
            using var document = JsonDocument.Parse(utf8Json.ToArray(), new JsonDocumentOptions { AllowTrailingCommas = true });
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new LanguageTableException($"Language table \"{name}\" is not a JSON object.");
            }

            var texts = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var member in document.RootElement.EnumerateObject())
            {
                if (member.Value.ValueKind != JsonValueKind.String)
                {
                    throw new LanguageTableException($"Language table \"{name}\": the value of \"{member.Name}\" is not a text.");
                }

                texts[member.Name] = member.Value.GetString()!;
            }

            return texts;
        }
        catch (JsonException e)
        {
            throw new LanguageTableException($"Language table \"{name}\" does not parse: {e.Message}", e);
        }
    }

    public static Dictionary<string, string> Parse(string name, string json) => Parse(name, Encoding.UTF8.GetBytes(json));
}

public sealed class LanguageTableException : Exception
{
    public LanguageTableException(string message)
        : base(message)
    {
    }

    public LanguageTableException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
