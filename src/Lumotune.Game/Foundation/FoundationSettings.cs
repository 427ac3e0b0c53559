namespace Lumotune.Game.Foundation;

/// <summary>
/// The build and desktop settings the foundations need, handed in by the composition root (from
/// appsettings.json, the environment and the command line). Nothing here is a built-in secret.
/// </summary>
public sealed record FoundationSettings
{
    /// <summary>AES-256 key of encrypted preference values: 32 ASCII characters. Never written to the store.</summary>
    public string PreferenceCipherKey { get; init; } = string.Empty;

    /// <summary>Non-empty text stored under key + ".sk" beside an encrypted value (required when the store is used).</summary>
    public string EncryptedValueMarker { get; init; } = string.Empty;

    /// <summary>The application's package identifier (bundle id).</summary>
    public string AppId { get; init; } = "app.lumotune.desktop";

    public string ProductName { get; init; } = "Lumotune";

    /// <summary>The version string shown and sent; empty = the entry assembly's informational version.</summary>
    public string VersionName { get; init; } = string.Empty;

    /// <summary>The integer build number sent as "build"; empty = derived from the entry assembly's version.</summary>
    public string VersionCode { get; init; } = string.Empty;

    /// <summary>Numeric store id used by the store link; empty when the app has none.</summary>
    public string StoreId { get; init; } = string.Empty;

    /// <summary>The desktop's <c>--lang</c> override (a language tag such as "ja" or "pt-BR"); empty = from the environment.</summary>
    public string LanguageOverride { get; init; } = string.Empty;
}
