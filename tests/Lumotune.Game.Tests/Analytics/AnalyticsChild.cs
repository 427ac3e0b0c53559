using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using Lumotune.Game.Analytics;
using Lumotune.Game.Network;
using Lumotune.Game.Tests.Foundation;
using Lumotune.Game.Tests.Network;

namespace Lumotune.Game.Tests.Analytics;

/// <summary>
/// Turns the test assembly into a child process for the analytics tests: "crash" dies of an unhandled
/// exception after leaving two breadcrumbs; "queue" logs records numbered on from the stored queue and saves
/// the queue again and again (its server is down), until it is killed. Started as
/// <c>dotnet Lumotune.Game.Tests.dll</c> with the variables below; inside the test runner they are absent.
/// </summary>
internal static class AnalyticsChild
{
    public const string ModeVariable = "LUMOTUNE_TEST_ANALYTICS_CHILD";
    public const string FolderVariable = "LUMOTUNE_TEST_ANALYTICS_FOLDER";
    public const string CrashMessage = "the test child fails on purpose";

    [ModuleInitializer]
    [SuppressMessage("Usage", "CA2255", Justification = "The child mode must run before the generated test entry point.")]
    internal static void RunWhenAsked()
    {
        var mode = Environment.GetEnvironmentVariable(ModeVariable);
        var folder = Environment.GetEnvironmentVariable(FolderVariable);
        if (string.IsNullOrEmpty(mode) || string.IsNullOrEmpty(folder))
        {
            return;
        }

        if (mode == "crash")
        {
            Crash(folder);
        }
        else
        {
            SaveUntilKilled(folder);
        }

        Environment.Exit(0);
    }

    private static void Crash(string folder)
    {
        var foundation = new HeadlessFoundation("en-us", storeFolder: folder);
        foundation.Host.Step();
        var services = foundation.App.UseAnalytics(folder);
        using var hook = UnhandledExceptionHook.Install(services.Crashes, Console.Error);
        CrashlyticsHelper.IsAvailable = true;
        CrashlyticsHelper.Log("opened the settings");
        CrashlyticsHelper.Log("pressed play on lt02");
        Console.Out.WriteLine("started");
        Console.Out.Flush();
        var dying = new Thread(() => throw new InvalidOperationException(CrashMessage));
        dying.Start();
        dying.Join();
    }

    private static void SaveUntilKilled(string folder)
    {
        var foundation = new HeadlessFoundation("en-us", storeFolder: folder);
        URLHelper.Configure(new NetworkSettings { ApiHost = LoopbackApi.NothingListening(), SignatureSecret = "down", DefaultJmo = 1 });
        foundation.Host.Step();
        var log = ServerLogManager.Instance;
        log.Init();
        var next = log.Queue.Count == 0 ? 0 : log.Queue.Max(r => int.Parse(r.Label!, System.Globalization.CultureInfo.InvariantCulture)) + 1;
        Console.Out.WriteLine($"started {next}");
        Console.Out.Flush();
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (DateTime.UtcNow < deadline)
        {
            for (var i = 0; i < 3; i++)
            {
                Tracker.SendStr("test", "kill", ServerLogTests.Label(next++));
            }

            // No device identity in this child: going to the background saves the queue.
            log.OnAppPause();
            Console.Out.WriteLine($"saved {next}");
            Console.Out.Flush();
            foundation.Host.Step(0f);
        }
    }
}
