namespace Lumotune.Content;

/// <summary>
/// The sizes the game accepts, so that the packer never writes and verify never passes what the game
/// would refuse. The game downloads every packed file into memory under the web request's 256 MB cap and
/// reads bundle entries into memory under the same cap.
/// </summary>
public static class ContentLimits
{
    /// <summary>The largest packed file (and bundle entry) the game loads.</summary>
    public const long MaxFileBytes = 256L << 20;

    /// <summary>The largest plain file that still fits <see cref="MaxFileBytes"/> once encrypted (PKCS#7 adds up to one AES block).</summary>
    public const long MaxPlainBytesToEncrypt = MaxFileBytes - 16;

    /// <summary>Author JSON documents (stage.json, filters.json, a bundle's manifest.json) are small; a huge one is a mistake.</summary>
    public const long MaxDocumentBytes = 1L << 20;
}
