using Lumotune.Desktop.Hosting;
using Lumotune.Game.Analytics;
using Lumotune.Game.App;
using Microsoft.Extensions.Configuration;

namespace Lumotune.Desktop.Wiring;

/// <summary>
/// The app's local analytics services under the data folder (journals in <c>analytics/</c>, crash reports in
/// <c>crashes/</c>), and the crash report written when the process dies of an unhandled exception.
/// </summary>
public static class AnalyticsWiring
{
    /// <summary>The "Analytics" settings section.</summary>
    public static AnalyticsSettings Settings(DesktopContext context)
    {
        try
        {
            return context.Settings.Configuration.GetSection("Analytics").Get<AnalyticsSettings>() ?? new AnalyticsSettings();
        }
        catch (InvalidOperationException e)
        {
            throw new Settings.SettingsException($"setting Analytics: {e.Message.Split('\n')[0]}", e);
        }
    }

    /// <summary>Call right after the app is made; dispose the answer when the run ends.</summary>
    public static IDisposable Configure(GameApp app, DesktopContext context)
    {
        var services = app.UseAnalytics(context.Paths.PersistentData, Settings(context));
        return UnhandledExceptionHook.Install(services.Crashes, context.Log);
    }
}
