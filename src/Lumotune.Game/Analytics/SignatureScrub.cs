using System.Text.RegularExpressions;

namespace Lumotune.Game.Analytics;

/// <summary>
/// Takes request signatures out of texts that analytics keeps (a request URL in an error event, say): the
/// value of every "jms" query parameter becomes "redacted". The signature authorizes a request; a journal
/// or a stored queue has no use for it.
/// </summary>
public static partial class SignatureScrub
{
    public const string Redacted = "redacted";

    public static string Text(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return text.Contains("jms=", StringComparison.Ordinal) ? Signature().Replace(text, "${lead}jms=" + Redacted) : text;
    }

    [GeneratedRegex(@"(?<lead>^|[?&;\s""'])jms=[^&#\s""']*", RegexOptions.CultureInvariant)]
    private static partial Regex Signature();
}
