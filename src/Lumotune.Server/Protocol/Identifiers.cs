using System.Security.Cryptography;

namespace Lumotune.Server.Protocol;

/// <summary>The forms of the identifiers that clients send, and masked forms for logs.</summary>
internal static class Identifiers
{
    public const int MaxSidLength = 64;

    /// <summary>A 32-digit hexadecimal id (install ids, device ids).</summary>
    public static bool IsHex32(string? text) => text is { Length: 32 } && text.All(char.IsAsciiHexDigit);

    /// <summary>A stage id: 1 to 64 letters, digits, "_" or "-".</summary>
    public static bool IsSid(string? text) =>
        text is { Length: > 0 and <= MaxSidLength } && text.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-');

    /// <summary>A request id as clients make them (32 hex digits), or any 8 to 64 letters, digits, "_" or "-".</summary>
    public static bool IsClientId(string? text) =>
        text is { Length: >= 8 and <= 64 } && text.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-');

    public static string NewHex32() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));

    /// <summary>The first four characters and an ellipsis: enough to follow one device through a log, never enough to act as it.</summary>
    public static string Mask(string? id) => string.IsNullOrEmpty(id) ? "-" : id.Length <= 4 ? "****" : id[..4] + "…";
}
