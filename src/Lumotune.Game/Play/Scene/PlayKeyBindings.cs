using System.Numerics;
using Lumotune.Engine.Input;
using Lumotune.Engine.Rendering;
using Lumotune.Engine.Storage;
using Lumotune.Game.Play.Beatmap;
using Lumotune.Game.Play.Notes;

namespace Lumotune.Game.Play.Scene;

/// <summary>
/// Keys that act as lane fingers while held: by default D F J K and the four arrows. A setting: the
/// preference "KZ.PlayKeys" holds lanes separated by ';', each a ','-list of key names ("D,Left;F,Down;...").
/// </summary>
public sealed class PlayKeyBindings
{
    public const string PreferenceKey = "KZ.PlayKeys";

    public static readonly Key[][] Defaults =
    [
        [Key.D, Key.Left], [Key.F, Key.Down], [Key.J, Key.Up], [Key.K, Key.Right],
    ];

    private PlayKeyBindings(Key[][] lanes) => Lanes = lanes;

    public IReadOnlyList<IReadOnlyList<Key>> Lanes { get; }

    public static PlayKeyBindings Default => new(Defaults);

    /// <summary>Reads the setting; a missing or unreadable one gives the defaults.</summary>
    public static PlayKeyBindings From(Preferences? preferences) =>
        Parse(preferences?.GetString(PreferenceKey, string.Empty));

    public static PlayKeyBindings Parse(string? text)
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            return Default;
        }

        var lanes = text.Split(';');
        if (lanes.Length != 4)
        {
            return Default;
        }

        var result = new Key[4][];
        for (var i = 0; i < 4; i++)
        {
            var keys = new List<Key>();
            foreach (var name in lanes[i].Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
            {
                if (!Enum.TryParse<Key>(name, ignoreCase: true, out var key) || key == Key.None)
                {
                    return Default;
                }

                keys.Add(key);
            }

            result[i] = [.. keys];
        }

        return new PlayKeyBindings(result);
    }

    /// <summary>The canvas point of a lane's notes, half-way down the field.</summary>
    public static Vector2 LaneCanvasPoint(GameDetailKeyType lane) =>
        new((Canvas.DesignWidth / 2f) + GameDataConstant.LaneX(lane), Canvas.DesignHeight / 2f);

    public List<KeyFingerBinding> Install(TouchInput input)
    {
        var installed = new List<KeyFingerBinding>();
        for (var lane = 0; lane < 4; lane++)
        {
            foreach (var key in Lanes[lane])
            {
                installed.Add(input.BindKey(key, LaneCanvasPoint((GameDetailKeyType)lane)));
            }
        }

        return installed;
    }
}
