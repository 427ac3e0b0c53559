using System.Globalization;
using System.Text.RegularExpressions;

namespace Lumotune.Game.MySongs;

/// <summary>
/// The stage ids of the player's own songs: "my_" + the song's 16-digit id + "_" + the difficulty (1 to 5).
/// The shape alone tells a local stage, so every path that talks to the server can refuse it without
/// asking the store.
/// </summary>
public static partial class LocalStageIds
{
    public const int Difficulties = 5;

    public static string Sid(string songId, int difficulty) =>
        "my_" + songId + "_" + difficulty.ToString(CultureInfo.InvariantCulture);

    public static bool IsLocal(string? sid) => sid is not null && Shape().IsMatch(sid);

    public static bool TryParse(string? sid, out string songId, out int difficulty)
    {
        songId = string.Empty;
        difficulty = 0;
        if (sid is null || Shape().Match(sid) is not { Success: true } match)
        {
            return false;
        }

        songId = match.Groups[1].Value;
        difficulty = match.Groups[2].Value[0] - '0';
        return true;
    }

    /// <summary>A song id: the first 16 hexadecimal digits of the SHA-256 of its bytes (the same file twice is one song).</summary>
    public static string SongIdOf(ReadOnlySpan<byte> songBytes) =>
        Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(songBytes))[..16];

    public static bool IsSongId(string? id) => id is { Length: 16 } && id.All(char.IsAsciiHexDigitLower);

    [GeneratedRegex("^my_([0-9a-f]{16})_([1-5])$", RegexOptions.CultureInvariant)]
    private static partial Regex Shape();
}
