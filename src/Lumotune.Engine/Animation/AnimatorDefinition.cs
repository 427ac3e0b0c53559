/*
 * Turns animation JSON into a checked definition that Animator can play without validating it
 * again. Both Parse overloads deserialize into the nullable model classes at the end, then
 * FromModel fills in defaults and rejects bad input with AnimatorFormatException. It works through
 * frames, parameters, states and transitions in that order, because states refer to frame names
 * and transitions to state and parameter names. CreateAtlas is a separate step, since it needs the
 * loaded texture. Names are compared ordinally, so their case matters.
 */
using System.Numerics;
using System.Text.Json;
using Lumotune.Engine.Rendering;

namespace Lumotune.Engine.Animation;

/// <summary>The animation file is not valid JSON or refers to frames or states it does not define.</summary>
public sealed class AnimatorFormatException(string message, Exception? inner = null) : Exception(message, inner);

public enum AnimatorParameterType
{
    /// <summary>
    /// Has no default value: Animator keeps the set triggers in a set and clears it whenever a
    /// state is entered.
    /// </summary>
    Trigger,
    Bool,
    Float,
}

/// <summary>
/// Both defaults are carried whatever the type; Animator.Setup reads only the one that matches
/// Type, and neither for a trigger.
/// </summary>
public sealed record AnimatorParameter(string Name, AnimatorParameterType Type, float DefaultFloat, bool DefaultBool);

/// <summary>
/// Name ties the steps together: states list it, and CreateAtlas passes it to the sprite that
/// Animator later looks up by it.
/// </summary>
public sealed record AnimatorFrame(string Name, RectF Rect, Vector2 Pivot);

/// <summary>
/// FromModel ensures at least one frame and a positive, finite Fps, which Length and Animator's
/// frame arithmetic divide by or rely on. Twelve frames at 24 fps last 0.5 seconds. Repeating a
/// frame name in the list holds that picture longer.
/// </summary>
public sealed record AnimatorState(string Name, IReadOnlyList<string> Frames, float Fps, bool Loop)
{
    /// <summary>Seconds one run of the state lasts.</summary>
    public float Length => Frames.Count / Fps;
}

/// <summary>A transition; every condition it names must hold. <see cref="From"/> null means any state.</summary>
public sealed record AnimatorTransition(
    string? From,
    string To,
    string? Trigger,
    bool OnEnd,
    string? BoolParameter,
    bool BoolValue,
    string? FloatParameter,
    float? Greater,
    float? Less);

/// <summary>A sprite-sheet animator as described by an <c>*.anim.json</c> file (docs/FORMATS.md).</summary>
public sealed class AnimatorDefinition
{
    /// <summary>
    /// Shared by both overloads, because the serializer caches its type metadata per options
    /// instance. Ignoring case lets pixelsPerUnit in the file match PixelsPerUnit.
    /// </summary>
    private static readonly JsonSerializerOptions Options = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    private readonly Dictionary<string, AnimatorState> statesByName;
    private readonly Dictionary<string, AnimatorParameter> parametersByName;

    /// <summary>
    /// Private, so instances come from FromModel with checked data. ToDictionary would throw on a
    /// repeated state name, which FromModel has already ruled out.
    /// </summary>
    private AnimatorDefinition(
        string atlas,
        float pixelsPerUnit,
        IReadOnlyDictionary<string, AnimatorFrame> frames,
        IReadOnlyList<AnimatorParameter> parameters,
        IReadOnlyList<AnimatorState> states,
        string defaultState,
        IReadOnlyList<AnimatorTransition> transitions)
    {
        Atlas = atlas;
        PixelsPerUnit = pixelsPerUnit;
        Frames = frames;
        Parameters = parameters;
        States = states;
        DefaultState = defaultState;
        Transitions = transitions;
        statesByName = states.ToDictionary(s => s.Name, StringComparer.Ordinal);
        parametersByName = new Dictionary<string, AnimatorParameter>(StringComparer.Ordinal);
        foreach (var p in parameters)
        {
            // The indexer accepts a repeated parameter name and keeps the last declaration, while
            // Parameters still lists both.
            parametersByName[p.Name] = p;
        }
    }

    /// <summary>File name of the atlas image, as written in the definition.</summary>
    public string Atlas { get; }

    public float PixelsPerUnit { get; }

    public IReadOnlyDictionary<string, AnimatorFrame> Frames { get; }

    public IReadOnlyList<AnimatorParameter> Parameters { get; }

    public IReadOnlyList<AnimatorState> States { get; }

    public string DefaultState { get; }

    public IReadOnlyList<AnimatorTransition> Transitions { get; }

    /// <summary>
    /// Throws KeyNotFoundException for an unknown name. The default state and transition targets
    /// are checked while parsing; a name from elsewhere, as in Animator.Play, can be tested with
    /// HasState first.
    /// </summary>
    public AnimatorState GetState(string name) => statesByName[name];

    public bool HasState(string name) => statesByName.ContainsKey(name);

    /// <summary>
    /// The parameter is null when this returns false, despite its non-nullable type.
    /// </summary>
    public bool TryGetParameter(string name, out AnimatorParameter parameter) => parametersByName.TryGetValue(name, out parameter!);

    /// <summary>
    /// Text that is empty or has a value of the wrong type fails as a JsonException and is wrapped;
    /// the literal null deserializes to no model and is reported as an empty animation.
    /// </summary>
    public static AnimatorDefinition Parse(string json)
    {
        FileModel? model;
        try
        {
            model = JsonSerializer.Deserialize<FileModel>(json, Options);
        }
        catch (JsonException e)
        {
            throw new AnimatorFormatException($"The animation is not valid JSON: {e.Message}", e);
        }

        return FromModel(model ?? throw new AnimatorFormatException("The animation is empty."));
    }

    /// <summary>
    /// Takes the same route straight from UTF-8 bytes, without decoding them to a string first.
    /// </summary>
    public static AnimatorDefinition Parse(ReadOnlySpan<byte> utf8Json)
    {
        FileModel? model;
        try
        {
            model = JsonSerializer.Deserialize<FileModel>(utf8Json, Options);
        }
        catch (JsonException e)
        {
            throw new AnimatorFormatException($"The animation is not valid JSON: {e.Message}", e);
        }

        return FromModel(model ?? throw new AnimatorFormatException("The animation is empty."));
    }

    /// <summary>Cuts the frames out of the atlas texture, with their pivots and the definition's pixels per unit.</summary>
    public SpriteAtlas CreateAtlas(Texture texture)
    {
        var atlas = new SpriteAtlas(texture);
        foreach (var frame in Frames.Values)
        {
            // Parsing can't check a frame's right and bottom edges because the texture size is
            // unknown then, so a range error raised here is reported as a format error naming the
            // frame.
            try
            {
                atlas.Add(new Sprite(texture, frame.Rect, frame.Pivot, PixelsPerUnit, frame.Name));
            }
            catch (ArgumentOutOfRangeException e)
            {
                throw new AnimatorFormatException($"Frame '{frame.Name}' lies outside the {texture.Width} x {texture.Height} atlas.", e);
            }
        }

        return atlas;
    }

    private static AnimatorDefinition FromModel(FileModel m)
    {
        var ppu = m.PixelsPerUnit ?? 100f;
        // Written as a negated comparison so that NaN, which compares false with everything, is
        // rejected too.
        if (!(ppu > 0) || !float.IsFinite(ppu))
        {
            throw new AnimatorFormatException("pixelsPerUnit must be positive.");
        }

        var frames = new Dictionary<string, AnimatorFrame>(StringComparer.Ordinal);
        // A missing section counts as empty here and below. Without frames the file still fails
        // later, as each state must use a defined one.
        foreach (var (name, f) in m.Frames ?? [])
        {
            // A frame given as JSON null arrives as null, hence the first test.
            if (f is null || f.W <= 0 || f.H <= 0 || f.X < 0 || f.Y < 0)
            {
                throw new AnimatorFormatException($"Frame '{name}' needs a positive size and a position inside the atlas.");
            }

            // Each pivot axis defaults on its own to 0.5, the middle of the frame.
            frames[name] = new AnimatorFrame(name, new RectF(f.X, f.Y, f.W, f.H), new Vector2(f.PivotX ?? 0.5f, f.PivotY ?? 0.5f));
        }

        var parameters = new List<AnimatorParameter>();
        foreach (var p in m.Parameters ?? [])
        {
            if (string.IsNullOrEmpty(p?.Name))
            {
                throw new AnimatorFormatException("A parameter has no name.");
            }

            // Case doesn't matter here, so "Bool" and "bool" are the same; a missing type falls
            // through to the throwing arm.
            var type = p.Type?.ToLowerInvariant() switch
            {
                "trigger" => AnimatorParameterType.Trigger,
                "bool" => AnimatorParameterType.Bool,
                "float" => AnimatorParameterType.Float,
                _ => throw new AnimatorFormatException($"Parameter '{p.Name}' has an unknown type '{p.Type}'."),
            };
            var defaultFloat = 0f;
            var defaultBool = false;
            // The JSON value's kind decides which default is filled, not the declared type. A
            // float parameter with the default true therefore starts at 0, since only its bool
            // default was set.
            if (p.Default is { } d)
            {
                if (d.ValueKind is JsonValueKind.True or JsonValueKind.False)
                {
                    defaultBool = d.GetBoolean();
                }
                else if (d.ValueKind == JsonValueKind.Number)
                {
                    defaultFloat = d.GetSingle();
                }
            }

            parameters.Add(new AnimatorParameter(p.Name, type, defaultFloat, defaultBool));
        }

        var states = new List<AnimatorState>();
        var stateNames = new HashSet<string>(StringComparer.Ordinal);
        foreach (var s in m.States ?? [])
        {
            // Add returns false for a name already taken, so this one test covers null entries,
            // empty names and duplicates.
            if (string.IsNullOrEmpty(s?.Name) || !stateNames.Add(s.Name))
            {
                throw new AnimatorFormatException("Every state needs a unique name.");
            }

            var stateFrames = s.Frames ?? [];
            // Animator takes the frame index modulo the frame count, so an empty list would divide
            // by zero.
            if (stateFrames.Count == 0)
            {
                throw new AnimatorFormatException($"State '{s.Name}' has no frames.");
            }

            foreach (var frame in stateFrames)
            {
                if (!frames.ContainsKey(frame))
                {
                    throw new AnimatorFormatException($"State '{s.Name}' uses the missing frame '{frame}'.");
                }
            }

            var fps = s.Fps ?? 24f;
            if (!(fps > 0) || !float.IsFinite(fps))
            {
                throw new AnimatorFormatException($"State '{s.Name}' needs a positive fps.");
            }

            // Loop defaults to false, which matters to transitions: Animator honours OnEnd only in
            // states that don't loop.
            states.Add(new AnimatorState(s.Name, stateFrames, fps, s.Loop ?? false));
        }

        // Must come before the next step, which falls back to the first state in file order.
        if (states.Count == 0)
        {
            throw new AnimatorFormatException("The animation has no states.");
        }

        var defaultState = m.DefaultState ?? states[0].Name;
        if (!stateNames.Contains(defaultState))
        {
            throw new AnimatorFormatException($"The default state '{defaultState}' is not defined.");
        }

        var parameterNames = parameters.Select(p => p.Name).ToHashSet(StringComparer.Ordinal);
        var transitions = new List<AnimatorTransition>();
        foreach (var t in m.Transitions ?? [])
        {
            if (t is null || string.IsNullOrEmpty(t.To) || !stateNames.Contains(t.To))
            {
                throw new AnimatorFormatException($"A transition leads to the missing state '{t?.To}'.");
            }

            // A missing source and "*" both become null, which Animator treats as any state.
            var from = t.From is null or "*" ? null : t.From;
            if (from is not null && !stateNames.Contains(from))
            {
                throw new AnimatorFormatException($"A transition starts at the missing state '{from}'.");
            }

            // Conditions the transition doesn't use are null and skipped.
            foreach (var name in new[] { t.Trigger, t.Bool, t.Float })
            {
                if (name is not null && !parameterNames.Contains(name))
                {
                    throw new AnimatorFormatException($"A transition to '{t.To}' tests the undeclared parameter '{name}'.");
                }
            }

            // Value defaults to true, so naming only a bool parameter means "when it is true".
            // File order is kept, because Animator takes the first transition that holds.
            transitions.Add(new AnimatorTransition(from, t.To, t.Trigger, t.OnEnd ?? false, t.Bool, t.Value ?? true, t.Float, t.Greater, t.Less));
        }

        return new AnimatorDefinition(m.Atlas ?? string.Empty, ppu, frames, parameters, states, defaultState, transitions);
    }

    /// <summary>
    /// Mirrors the file's layout. Nullable members let FromModel tell a missing value from a given
    /// one and apply its defaults in one place.
    /// </summary>
    private sealed class FileModel
    {
        public string? Atlas { get; set; }

        public float? PixelsPerUnit { get; set; }

        public Dictionary<string, FrameModel?>? Frames { get; set; }

        public List<ParameterModel?>? Parameters { get; set; }

        public List<StateModel?>? States { get; set; }

        public string? DefaultState { get; set; }

        public List<TransitionModel?>? Transitions { get; set; }
    }

    /// <summary>
    /// Position and size aren't nullable, so a missing one reads as 0: that is a valid X or Y, but
    /// a missing W or H fails the size check.
    /// </summary>
    private sealed class FrameModel
    {
        public float X { get; set; }

        public float Y { get; set; }

        public float W { get; set; }

        public float H { get; set; }

        public float? PivotX { get; set; }

        public float? PivotY { get; set; }
    }

    private sealed class ParameterModel
    {
        public string? Name { get; set; }

        public string? Type { get; set; }

        /// <summary>
        /// Kept as a raw element because the file may hold either a boolean or a number here.
        /// </summary>
        public JsonElement? Default { get; set; }
    }

    private sealed class StateModel
    {
        public string? Name { get; set; }

        public List<string>? Frames { get; set; }

        public float? Fps { get; set; }

        public bool? Loop { get; set; }
    }

    private sealed class TransitionModel
    {
        public string? From { get; set; }

        public string? To { get; set; }

        public string? Trigger { get; set; }

        public bool? OnEnd { get; set; }

        /// <summary>
        /// Names the parameter to test; Value holds what it is compared with.
        /// </summary>
        public string? Bool { get; set; }

        public bool? Value { get; set; }

        public string? Float { get; set; }

        /// <summary>
        /// Both bounds are exclusive and may be combined: greater 1 with less 5 accepts 3 but
        /// neither 1 nor 5.
        /// </summary>
        public float? Greater { get; set; }

        public float? Less { get; set; }
    }
}
