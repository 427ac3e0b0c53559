using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Lumotune.Engine.Rendering;

namespace Lumotune.Game.Foundation.Dialogs;

/// <summary>
/// A dialog's layout as the built-in catalogue stores it under the dialog's type name: the drawing
/// order steps it takes, the colour of the backdrop that blocks everything below, and a tree of
/// nodes in design-canvas units (positions relative to the parent's centre).
/// </summary>
public sealed class DialogTemplate
{
    [JsonPropertyName("occupiedSortingOrder")]
    public int OccupiedSortingOrder { get; set; } = 1;

    [JsonPropertyName("backdrop")]
    public string Backdrop { get; set; } = "#00000099";

    [JsonPropertyName("nodes")]
    public List<DialogNode> Nodes { get; set; } = [];

    private static readonly JsonSerializerOptions Options = new() { AllowTrailingCommas = true, ReadCommentHandling = JsonCommentHandling.Skip };

    /// <summary>Parses a template; anything unusable is a <see cref="DialogTemplateException"/> naming the template.</summary>
    public static DialogTemplate Parse(string address, string json)
    {
        DialogTemplate? template;
        try
        {
            template = JsonSerializer.Deserialize<DialogTemplate>(json, Options);
        }
        catch (JsonException e)
        {
            throw new DialogTemplateException($"Dialog template \"{address}\" does not parse: {e.Message}", e);
        }

        if (template == null || template.OccupiedSortingOrder < 1)
        {
            throw new DialogTemplateException($"Dialog template \"{address}\" is empty or takes no drawing order.");
        }

        ParseColor(address, template.Backdrop);
        foreach (var node in template.Nodes)
        {
            node.Check(address);
        }

        return template;
    }

    internal static Color ParseColor(string address, string? text)
    {
        if (text is { Length: 9 } && text[0] == '#'
            && uint.TryParse(text.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var rgba))
        {
            return Color.FromHex(rgba);
        }

        throw new DialogTemplateException($"Dialog template \"{address}\": \"{text}\" is not a #RRGGBBAA colour.");
    }
}

/// <summary>One object of a dialog template.</summary>
public sealed class DialogNode
{
    /// <summary>Looked up by the dialog's code ("Panel/Ok/Label").</summary>
    [JsonPropertyName("name")]
    public string Name { get; set; } = string.Empty;

    /// <summary>"node", "rect", "text", "button" or "spinner".</summary>
    [JsonPropertyName("kind")]
    public string Kind { get; set; } = "node";

    [JsonPropertyName("position")]
    public float[] Position { get; set; } = [0, 0];

    [JsonPropertyName("size")]
    public float[] Size { get; set; } = [0, 0];

    [JsonPropertyName("color")]
    public string Color { get; set; } = "#FFFFFFFF";

    /// <summary>Key of the localized text shown until the code sets another (text nodes).</summary>
    [JsonPropertyName("textKey")]
    public string? TextKey { get; set; }

    /// <summary>The text shown when the key has no localized text (texts not loaded yet, a table that failed).</summary>
    [JsonPropertyName("text")]
    public string? Text { get; set; }

    [JsonPropertyName("fontSize")]
    public float FontSize { get; set; } = 40;

    [JsonPropertyName("wrap")]
    public bool Wrap { get; set; }

    [JsonPropertyName("children")]
    public List<DialogNode> Children { get; set; } = [];

    internal void Check(string address)
    {
        if (string.IsNullOrWhiteSpace(Name) || Name.Contains('/', StringComparison.Ordinal))
        {
            throw new DialogTemplateException($"Dialog template \"{address}\": a node has no usable name.");
        }

        if (Kind is not ("node" or "rect" or "text" or "button" or "spinner"))
        {
            throw new DialogTemplateException($"Dialog template \"{address}\": node \"{Name}\" has the unknown kind \"{Kind}\".");
        }

        if (Position is not { Length: 2 } || Size is not { Length: 2 } || Size[0] < 0 || Size[1] < 0
            || !float.IsFinite(Position[0]) || !float.IsFinite(Position[1]) || !float.IsFinite(Size[0]) || !float.IsFinite(Size[1]))
        {
            throw new DialogTemplateException($"Dialog template \"{address}\": node \"{Name}\" needs a position and a size of two numbers.");
        }

        DialogTemplate.ParseColor(address, Color);
        foreach (var child in Children)
        {
            child.Check(address);
        }
    }
}

public sealed class DialogTemplateException(string message, Exception? inner = null) : Exception(message, inner);
