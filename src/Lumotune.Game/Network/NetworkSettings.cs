namespace Lumotune.Game.Network;

/// <summary>
/// The build settings of the API client, handed in by the composition root. The signature secret is
/// held here only; nothing in this folder logs it.
/// </summary>
public sealed record NetworkSettings
{
    /// <summary>The API base URL, such as "https://api.example.com"; http only for a loopback address.</summary>
    public string ApiHost { get; init; } = string.Empty;

    /// <summary>The shared secret of the "jms" request signature.</summary>
    public string SignatureSecret { get; init; } = string.Empty;

    /// <summary>The signature constant used while the server configuration gives no "jmo".</summary>
    public long DefaultJmo { get; init; }

    public string PolicyUrl { get; init; } = string.Empty;

    public string TermsUrl { get; init; } = string.Empty;

    public string FeedbackEmail { get; init; } = string.Empty;

    /// <summary>Everything but the secret, which never reaches a log.</summary>
    public override string ToString() =>
        $"NetworkSettings {{ ApiHost = {ApiHost}, SignatureSecret = {(SignatureSecret.Length > 0 ? "(set)" : "(empty)")}, DefaultJmo = {DefaultJmo}, PolicyUrl = {PolicyUrl}, TermsUrl = {TermsUrl}, FeedbackEmail = {FeedbackEmail} }}";
}
