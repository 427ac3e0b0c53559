namespace Lumotune.Server.Push;

/// <summary>The fixed sizes of push messages and their polls.</summary>
internal static class PushLimits
{
    public const int MaxTitleLength = 120;
    public const int MaxBodyLength = 1000;
    public const int MaxOpenUrlLength = 2048;

    /// <summary>Messages one token may have waiting; an operator's call past it is refused.</summary>
    public const int MaxPending = 100;

    /// <summary>Messages one poll answer carries at most.</summary>
    public const int MaxPerPoll = 20;

    /// <summary>The longest a poll is held open; the client asks for less than its own time-out.</summary>
    public const int MaxWaitSeconds = 30;

    /// <summary>How often a held poll looks at the database itself (for messages queued by another instance).</summary>
    public static readonly TimeSpan RecheckInterval = TimeSpan.FromSeconds(2);

    /// <summary>Tokens are made here: a prefix and 32 random bytes, URL-safe.</summary>
    public const string TokenPrefix = "lpt_";

    public const int MaxTokenLength = 64;

    public static string NewToken() =>
        TokenPrefix + Convert.ToBase64String(System.Security.Cryptography.RandomNumberGenerator.GetBytes(32))
            .TrimEnd('=').Replace('+', '-').Replace('/', '_');

    public static bool IsToken(string? text) =>
        text is { Length: > 4 and <= MaxTokenLength } && text.StartsWith(TokenPrefix, StringComparison.Ordinal)
        && text.AsSpan(TokenPrefix.Length).IndexOfAnyExcept(TokenCharacters) < 0;

    private static readonly System.Buffers.SearchValues<char> TokenCharacters =
        System.Buffers.SearchValues.Create("ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789-_");
}
