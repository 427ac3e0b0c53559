/*
 * Turns fields of one JSON object into typed values, with a stand-by value in place of an
 * exception when a field is unfit. The public reads go through TryGet, which settles absence and
 * JSON null, and then check kind, range or form, reporting trouble through Fail. Once Error is
 * set, TryGet turns later reads away, so the order of reads decides which problem is reported.
 * Callers must check IsValid before using what they read, because a failed read yields "", 0,
 * false, null or an empty list.
 */
using System.Text.Json;

namespace Lumotune.Server.Protocol;

/// <summary>
/// Typed, checked reads of a JSON object's fields. The first problem is kept as <see cref="Error"/> (naming the
/// field and what was expected), so a handler reads everything and then answers once.
/// </summary>
internal sealed class BodyFields(JsonElement root)
{
    public string? Error { get; private set; }

    public bool IsValid => Error is null;

    public ApiResult ErrorResult() => ApiResult.BadRequest(Error ?? "invalid body");

    /// <summary>
    /// The "" is reached only after a failed read, since an empty required string is itself
    /// refused.
    /// </summary>
    public string RequiredString(string name, int maxLength, Func<string, bool>? isValid = null, string? expected = null) =>
        ReadString(name, maxLength, required: true, isValid, expected) ?? "";

    public string? OptionalString(string name, int maxLength, Func<string, bool>? isValid = null, string? expected = null) =>
        ReadString(name, maxLength, required: false, isValid, expected);

    public long RequiredInteger(string name, long min, long max)
    {
        if (!TryGet(name, required: true, out var value))
        {
            return 0;
        }

        // The kind is tested first because TryGetInt64 throws on a non-number; it returns false
        // for 1.5 or a value beyond the range of long.
        if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt64(out var number))
        {
            return Fail<long>(name, "must be a whole number");
        }

        if (number < min || number > max)
        {
            return Fail<long>(name, $"must be between {min} and {max}");
        }

        return number;
    }

    public bool RequiredBoolean(string name) => ReadBoolean(name, required: true) ?? false;

    public bool? OptionalBoolean(string name) => ReadBoolean(name, required: false);

    public IReadOnlyList<string> StringArray(
        string name, bool required, int maxCount, int maxLength, Func<string, bool> isValid, string expected)
    {
        if (!TryGet(name, required, out var value))
        {
            return [];
        }

        if (value.ValueKind != JsonValueKind.Array)
        {
            return Fail<IReadOnlyList<string>>(name, "must be an array of strings") ?? [];
        }

        var count = value.GetArrayLength();
        // Checked before the list is sized, so an overlong array costs no allocation here.
        if (count > maxCount)
        {
            return Fail<IReadOnlyList<string>>(name, $"may hold at most {maxCount} entries") ?? [];
        }

        var items = new List<string>(count);
        var index = 0;
        foreach (var element in value.EnumerateArray())
        {
            if (element.ValueKind != JsonValueKind.String)
            {
                // The index goes into the name: for "tags" holding ["a", 5] the error names
                // "tags[1]".
                return Fail<IReadOnlyList<string>>($"{name}[{index}]", "must be a string") ?? [];
            }

            var text = element.GetString()!;
            // Unlike in ReadString, an empty entry is also put to isValid.
            if (text.Length > maxLength || !isValid(text))
            {
                return Fail<IReadOnlyList<string>>($"{name}[{index}]", $"must be {expected}") ?? [];
            }

            items.Add(text);
            index++;
        }

        return items;
    }

    /// <summary>
    /// Null means absent or failed, and only Error tells the two apart. An optional "" comes back
    /// as "" without being put to isValid, so callers must handle it separately from null.
    /// </summary>
    private string? ReadString(string name, int maxLength, bool required, Func<string, bool>? isValid, string? expected)
    {
        if (!TryGet(name, required, out var value))
        {
            return null;
        }

        if (value.ValueKind != JsonValueKind.String)
        {
            return Fail<string>(name, "must be a string");
        }

        var text = value.GetString()!;
        if (required && text.Length == 0)
        {
            return Fail<string>(name, "must not be empty");
        }

        if (text.Length > maxLength)
        {
            return Fail<string>(name, $"must be at most {maxLength} characters long");
        }

        if (isValid is not null && text.Length > 0 && !isValid(text))
        {
            return Fail<string>(name, $"must be {expected ?? "valid"}");
        }

        return text;
    }

    private bool? ReadBoolean(string name, bool required)
    {
        if (!TryGet(name, required, out var value))
        {
            return null;
        }

        return value.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => Fail<bool?>(name, "must be true or false"),
        };
    }

    private bool TryGet(string name, bool required, out JsonElement value)
    {
        // Keeps the first error and spares later checks, which would only judge further fields in
        // vain.
        if (Error is not null)
        {
            value = default;
            return false;
        }

        // An explicit null counts as absent. TryGetProperty throws unless root is an object, which
        // RequestBody.ParseObject ensures.
        if (!root.TryGetProperty(name, out value) || value.ValueKind == JsonValueKind.Null)
        {
            if (required)
            {
                Error = $"field \"{name}\" is missing";
            }

            return false;
        }

        return true;
    }

    /// <summary>
    /// With an unconstrained T, default is 0 for long but null for bool? and reference types, hence
    /// the "?? []" in StringArray.
    /// </summary>
    private T? Fail<T>(string name, string problem)
    {
        Error ??= $"field \"{name}\" {problem}";
        return default;
    }
}
