using System.Numerics;
using System.Text.Json;

namespace Lumotune.Game.Play.Roles;

/// <summary>Camera presets by preset number: where the stage camera looks and how far it is zoomed.</summary>
public sealed class ConfigurationObj
{
    /// <summary>The asset name the presets travel under in a stage's bundle.</summary>
    public const string AssetName = "New Configuration Obj";

    public List<Vector2> CameraPosition { get; } = [new(0f, 0f), new(-1f, 0f), new(1f, -0.5f)];

    public List<float> CameraOrthoSize { get; } = [5f, 5f, 5f];

    /// <summary>
    /// Reads <c>{"cameraPosition": [[x, y], ...], "cameraOrthoSize": [s, ...]}</c>. A missing list is empty.
    /// Anything malformed (a position that is not two finite numbers, a size that is not a positive
    /// finite number) rejects the whole document, since one dropped entry would shift every later preset.
    /// </summary>
    public static ConfigurationObj Parse(ReadOnlySpan<byte> json)
    {
        using var document = JsonDocument.Parse(json.ToArray(), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw new FormatException("the camera presets are not a JSON object");
        }

        var config = new ConfigurationObj();
        config.CameraPosition.Clear();
        config.CameraOrthoSize.Clear();
        if (root.TryGetProperty("cameraPosition", out var positions) && positions.ValueKind != JsonValueKind.Null)
        {
            foreach (var item in List(positions, "cameraPosition"))
            {
                if (item.ValueKind != JsonValueKind.Array || item.GetArrayLength() != 2)
                {
                    throw new FormatException("a \"cameraPosition\" entry is not a pair [x, y]");
                }

                config.CameraPosition.Add(new Vector2(Number(item[0], "cameraPosition"), Number(item[1], "cameraPosition")));
            }
        }

        if (root.TryGetProperty("cameraOrthoSize", out var sizes) && sizes.ValueKind != JsonValueKind.Null)
        {
            foreach (var item in List(sizes, "cameraOrthoSize"))
            {
                var size = Number(item, "cameraOrthoSize");
                if (size <= 0f)
                {
                    throw new FormatException("a \"cameraOrthoSize\" entry is not positive");
                }

                config.CameraOrthoSize.Add(size);
            }
        }

        return config;
    }

    private static JsonElement.ArrayEnumerator List(JsonElement element, string field) =>
        element.ValueKind == JsonValueKind.Array ? element.EnumerateArray() : throw new FormatException($"\"{field}\" is not a list");

    private static float Number(JsonElement element, string field) =>
        element.ValueKind == JsonValueKind.Number && element.TryGetSingle(out var value) && float.IsFinite(value)
            ? value
            : throw new FormatException($"\"{field}\" holds something that is not a finite number");
}
