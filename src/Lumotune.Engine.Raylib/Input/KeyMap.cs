/*
 * Turns an engine key into its raylib key by a plain array lookup, with the table built once by
 * matching enum names.
 */
using Lumotune.Engine.Input;
using Raylib_cs;

namespace Lumotune.Engine.Raylib.Input;

/// <summary>The raylib key for each engine <see cref="Key"/>.</summary>
internal static class KeyMap
{
    /// <summary>
    /// Must stay above ByKey: static initializers run in textual order, and Build reads these
    /// names.
    /// </summary>
    private static readonly string[] DigitNames = ["Zero", "One", "Two", "Three", "Four", "Five", "Six", "Seven", "Eight", "Nine"];

    public static readonly KeyboardKey[] ByKey = Build();

    private static KeyboardKey[] Build()
    {
        var keys = Enum.GetValues<Key>();
        var map = new KeyboardKey[keys.Max(k => (int)k) + 1];
        foreach (var key in keys)
        {
            var name = key.ToString();
            if (name.StartsWith("Digit", StringComparison.Ordinal))
            {
                name = DigitNames[name[^1] - '0'];
            }

            // A name raylib lacks becomes Null instead of failing.
            map[(int)key] = Enum.TryParse<KeyboardKey>(name, out var raylibKey) ? raylibKey : KeyboardKey.Null;
        }

        return map;
    }
}
