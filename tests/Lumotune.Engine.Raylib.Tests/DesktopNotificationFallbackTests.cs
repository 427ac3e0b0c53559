/*
 * Covers DesktopNotificationCenter when no session bus can be used, whether the address is absent,
 * points nowhere or is malformed. ReadyAsync must report false, and ShowAsync must then log the
 * message and call the click handler itself, so the message still has its effect. A separate test
 * checks the escaping of message bodies.
 */
using Lumotune.Desktop.Notifications;
using Lumotune.Game.Platform.Push;

namespace Lumotune.Engine.Raylib.Tests;

public sealed class DesktopNotificationFallbackTests
{
    [Theory]
    [InlineData(null, "no session bus")]
    [InlineData("unix:path=/nonexistent/lumotune-no-bus", "cannot be used")]
    [InlineData("not an address", "cannot be used")]
    public async Task Without_a_usable_session_bus_a_message_is_logged_and_delivered_as_if_clicked(string? address, string reason)
    {
        var lines = new List<string>();
        // The list is locked because the log callback may arrive on another thread.
        using var center = new DesktopNotificationCenter(address, "Lumotune", line => { lock (lines) { lines.Add(line); } });
        var message = new PushMessage(7, "News", "Two new\nstages", "local://open_url?url=https%3A%2F%2Fexample.org%2F");
        PushMessage? clicked = null;

        Assert.False(await center.ReadyAsync());
        await center.ShowAsync(message, m => clicked = m, CancellationToken.None);

        Assert.Same(message, clicked);
        lock (lines)
        {
            Assert.Contains(lines, l => l.Contains(reason, StringComparison.Ordinal) && l.Contains("go to the log", StringComparison.Ordinal));
            // The newline in the body becomes a space, keeping the message on one log line.
            Assert.Contains(lines, l => l.Contains("push message: News - Two new stages", StringComparison.Ordinal));
        }
    }

    /// <summary>
    /// The ampersand has to be escaped before the angle brackets, or "&amp;lt;" would turn into
    /// "&amp;amp;lt;".
    /// </summary>
    [Fact]
    public void Markup_in_a_message_body_is_sent_as_plain_text() =>
        Assert.Equal("&lt;b&gt;R&amp;B&lt;/b&gt;", FreedesktopNotifications.PlainText("<b>R&B</b>"));
}
