using System.Text.Json;
using System.Text.Json.Serialization;

namespace Lumotune.Game.Play.Beatmap;

/// <summary>The chart document could not be read at all (not JSON, or a value of the wrong kind).</summary>
public sealed class BeatmapFormatException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// Reads chart documents. Charts are written by hand and by tools of varying care, so the reader is
/// forgiving where a value can still mean something: unknown keys are ignored, numbers too large for
/// their field saturate instead of failing, fractional integers are truncated and null list entries
/// are dropped. A document that is not a JSON object, or a field of the wrong kind, is an error.
/// </summary>
public static class BeatmapReader
{
    public static BeatmapModel Parse(ReadOnlySpan<byte> utf8Json)
    {
        BeatmapModel? model;
        try
        {
            // Source-generated metadata: the first chart of a process is read without reflection over the model.
            model = JsonSerializer.Deserialize(utf8Json, BeatmapJsonContext.Default.BeatmapModel);
        }
        catch (JsonException e)
        {
            throw new BeatmapFormatException($"chart is not a valid beatmap document: {e.Message}", e);
        }

        if (model is null)
        {
            throw new BeatmapFormatException("chart is empty (null document)");
        }

        model.Actions?.RemoveAll(a => a is null);
        model.Ambients?.RemoveAll(a => a is null);
        return model;
    }

    public static BeatmapModel Parse(string json) => Parse(System.Text.Encoding.UTF8.GetBytes(json));

    /// <summary>Whole milliseconds: saturates at the int32 range and truncates fractions.</summary>
    internal sealed class SaturatingInt32Converter : JsonConverter<int>
    {
        public override int Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            var value = ReadDouble(ref reader);
            if (double.IsNaN(value))
            {
                return 0;
            }

            return value >= int.MaxValue ? int.MaxValue : value <= int.MinValue ? int.MinValue : (int)value;
        }

        public override void Write(Utf8JsonWriter writer, int value, JsonSerializerOptions options) => writer.WriteNumberValue(value);
    }

    /// <summary>Floats that overflow single precision become its largest finite value with the same sign.</summary>
    internal sealed class FiniteSingleConverter : JsonConverter<float>
    {
        public override float Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            var value = ReadDouble(ref reader);
            if (double.IsNaN(value))
            {
                return 0f;
            }

            return value >= float.MaxValue ? float.MaxValue : value <= float.MinValue ? float.MinValue : (float)value;
        }

        public override void Write(Utf8JsonWriter writer, float value, JsonSerializerOptions options) => writer.WriteNumberValue(value);
    }

    private static double ReadDouble(ref Utf8JsonReader reader)
    {
        if (reader.TokenType == JsonTokenType.Number)
        {
            return reader.TryGetDouble(out var d) ? d : double.NaN;
        }

        if (reader.TokenType == JsonTokenType.String
            && double.TryParse(reader.GetString(), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var s))
        {
            return s;
        }

        if (reader.TokenType == JsonTokenType.Null)
        {
            return double.NaN;
        }

        throw new JsonException($"expected a number, found {reader.TokenType}");
    }
}

[JsonSourceGenerationOptions(
    AllowTrailingCommas = true,
    ReadCommentHandling = JsonCommentHandling.Skip,
    NumberHandling = JsonNumberHandling.AllowReadingFromString,
    Converters = [typeof(BeatmapReader.SaturatingInt32Converter), typeof(BeatmapReader.FiniteSingleConverter)])]
[JsonSerializable(typeof(BeatmapModel))]
internal sealed partial class BeatmapJsonContext : JsonSerializerContext;
