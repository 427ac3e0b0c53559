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
/// <remarks>
/// The document is read by hand over <see cref="Utf8JsonReader"/>: the serializer's generic machinery
/// over the model had to be compiled at the first chart of every process (some 20 ms of a 30 ms first
/// read), where these few methods take little. <see cref="ParseWithSerializer"/> reads the same documents
/// through the serializer with the same rules, as the reference the tests hold the reader to.
/// </remarks>
public static class BeatmapReader
{
    private static readonly JsonReaderOptions ReaderOptions = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    public static BeatmapModel Parse(ReadOnlySpan<byte> utf8Json)
    {
        BeatmapModel? model;
        try
        {
            var reader = new Utf8JsonReader(utf8Json, ReaderOptions);
            model = ReadDocument(ref reader);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            // The reader reports a text that is not UTF-8 as an invalid operation of its own.
            throw new BeatmapFormatException($"chart is not a valid beatmap document: {e.Message}", e);
        }

        return Finish(model);
    }

    /// <summary>The same document through the source-generated serializer (the reference for <see cref="Parse(ReadOnlySpan{byte})"/>).</summary>
    public static BeatmapModel ParseWithSerializer(ReadOnlySpan<byte> utf8Json)
    {
        BeatmapModel? model;
        try
        {
            model = JsonSerializer.Deserialize(utf8Json, BeatmapJsonContext.Default.BeatmapModel);
        }
        catch (JsonException e)
        {
            throw new BeatmapFormatException($"chart is not a valid beatmap document: {e.Message}", e);
        }

        return Finish(model);
    }

    public static BeatmapModel Parse(string json) => Parse(System.Text.Encoding.UTF8.GetBytes(json));

    private static BeatmapModel Finish(BeatmapModel? model)
    {
        if (model is null)
        {
            throw new BeatmapFormatException("chart is empty (null document)");
        }

        model.Actions?.RemoveAll(a => a is null);
        model.Ambients?.RemoveAll(a => a is null);
        return model;
    }

    private static BeatmapModel? ReadDocument(ref Utf8JsonReader reader)
    {
        if (!reader.Read())
        {
            throw new JsonException("the document is empty");
        }

        BeatmapModel? model = null;
        if (reader.TokenType != JsonTokenType.Null)
        {
            Expect(ref reader, JsonTokenType.StartObject);
            model = new BeatmapModel();
            while (NextProperty(ref reader))
            {
                if (reader.ValueTextEquals("total_time"u8))
                {
                    model.TotalTime = ReadInt(ref reader);
                }
                else if (reader.ValueTextEquals("bpm"u8))
                {
                    model.Bpm = ReadFloat(ref reader);
                }
                else if (reader.ValueTextEquals("speed"u8))
                {
                    model.Speed = ReadFloat(ref reader);
                }
                else if (reader.ValueTextEquals("actions"u8))
                {
                    model.Actions = ReadList(ref reader, ReadAction);
                }
                else if (reader.ValueTextEquals("ambients"u8))
                {
                    model.Ambients = ReadList(ref reader, ReadAmbient);
                }
                else
                {
                    Skip(ref reader);
                }
            }
        }

        if (reader.Read())
        {
            throw new JsonException($"'{reader.TokenType}' is invalid after a single JSON value");
        }

        return model;
    }

    private delegate T ItemReader<T>(ref Utf8JsonReader reader);

    /// <summary>A list, or null for a JSON null; null entries are dropped.</summary>
    private static List<T>? ReadList<T>(ref Utf8JsonReader reader, ItemReader<T> item)
        where T : class
    {
        reader.Read();
        if (reader.TokenType == JsonTokenType.Null)
        {
            return null;
        }

        Expect(ref reader, JsonTokenType.StartArray);
        var list = new List<T>();
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            if (reader.TokenType != JsonTokenType.Null)
            {
                list.Add(item(ref reader));
            }
        }

        return list;
    }

    private static BeatmapActionModel ReadAction(ref Utf8JsonReader reader)
    {
        Expect(ref reader, JsonTokenType.StartObject);
        var action = new BeatmapActionModel();
        while (NextProperty(ref reader))
        {
            if (reader.ValueTextEquals("ts"u8))
            {
                action.Ts = ReadInt(ref reader);
            }
            else if (reader.ValueTextEquals("action_type"u8))
            {
                action.At = ReadInt(ref reader);
            }
            else if (reader.ValueTextEquals("action_flag"u8))
            {
                action.ActionFlag = ReadInt(ref reader);
            }
            else if (reader.ValueTextEquals("key"u8))
            {
                action.KeyValue = ReadInt(ref reader);
            }
            else if (reader.ValueTextEquals("hit_type"u8))
            {
                action.HitTypeValue = ReadInt(ref reader);
            }
            else if (reader.ValueTextEquals("duration"u8))
            {
                action.Duration = ReadInt(ref reader);
            }
            else
            {
                Skip(ref reader);
            }
        }

        return action;
    }

    private static BeatmapAmbientModel ReadAmbient(ref Utf8JsonReader reader)
    {
        Expect(ref reader, JsonTokenType.StartObject);
        var ambient = new BeatmapAmbientModel();
        while (NextProperty(ref reader))
        {
            if (reader.ValueTextEquals("ts"u8))
            {
                ambient.Ts = ReadInt(ref reader);
            }
            else if (reader.ValueTextEquals("camera_turn_type"u8))
            {
                ambient.CameraTurnType = ReadInt(ref reader);
            }
            else if (reader.ValueTextEquals("camera_move_time"u8))
            {
                ambient.CameraMoveTime = ReadInt(ref reader);
            }
            else if (reader.ValueTextEquals("bgm_time_line_type"u8))
            {
                ambient.BgmTimeLineType = ReadInt(ref reader);
            }
            else if (reader.ValueTextEquals("role_animation_type"u8))
            {
                ambient.RoleAnimation = ReadInt(ref reader);
            }
            else if (reader.ValueTextEquals("bf_index"u8))
            {
                ambient.BfIndex = ReadInt(ref reader);
            }
            else if (reader.ValueTextEquals("gf_index"u8))
            {
                ambient.GfIndex = ReadInt(ref reader);
            }
            else if (reader.ValueTextEquals("boss_index"u8))
            {
                ambient.BossIndex = ReadInt(ref reader);
            }
            else if (reader.ValueTextEquals("background_index"u8))
            {
                ambient.BackgroundIndex = ReadInt(ref reader);
            }
            else if (reader.ValueTextEquals("other_index"u8))
            {
                ambient.OtherInts = ReadInts(ref reader);
            }
            else if (reader.ValueTextEquals("other_type"u8))
            {
                ambient.OtherTypes = ReadInts(ref reader);
            }
            else
            {
                Skip(ref reader);
            }
        }

        return ambient;
    }

    private static List<int>? ReadInts(ref Utf8JsonReader reader)
    {
        reader.Read();
        if (reader.TokenType == JsonTokenType.Null)
        {
            return null;
        }

        Expect(ref reader, JsonTokenType.StartArray);
        var list = new List<int>();
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            list.Add(SaturatingInt32Converter.ToInt32(ReadDouble(ref reader)));
        }

        return list;
    }

    /// <summary>Moves to the next property name of the object the reader is in; false at its end.</summary>
    private static bool NextProperty(ref Utf8JsonReader reader)
    {
        reader.Read();
        return reader.TokenType == JsonTokenType.PropertyName;
    }

    private static int ReadInt(ref Utf8JsonReader reader)
    {
        reader.Read();
        return SaturatingInt32Converter.ToInt32(ReadDouble(ref reader));
    }

    private static float ReadFloat(ref Utf8JsonReader reader)
    {
        reader.Read();
        return FiniteSingleConverter.ToSingle(ReadDouble(ref reader));
    }

    private static void Skip(ref Utf8JsonReader reader)
    {
        reader.Read();
        reader.Skip();
    }

    private static void Expect(ref Utf8JsonReader reader, JsonTokenType type)
    {
        if (reader.TokenType != type)
        {
            throw new JsonException($"expected {type}, found {reader.TokenType}");
        }
    }

    /// <summary>Whole milliseconds: saturates at the int32 range and truncates fractions.</summary>
    internal sealed class SaturatingInt32Converter : JsonConverter<int>
    {
        public override int Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            return ToInt32(ReadDouble(ref reader));
        }

        public static int ToInt32(double value) =>
            double.IsNaN(value) ? 0 : value >= int.MaxValue ? int.MaxValue : value <= int.MinValue ? int.MinValue : (int)value;

        public override void Write(Utf8JsonWriter writer, int value, JsonSerializerOptions options) => writer.WriteNumberValue(value);
    }

    /// <summary>Floats that overflow single precision become its largest finite value with the same sign.</summary>
    internal sealed class FiniteSingleConverter : JsonConverter<float>
    {
        public override float Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            return ToSingle(ReadDouble(ref reader));
        }

        public static float ToSingle(double value) =>
            double.IsNaN(value) ? 0f : value >= float.MaxValue ? float.MaxValue : value <= float.MinValue ? float.MinValue : (float)value;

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
