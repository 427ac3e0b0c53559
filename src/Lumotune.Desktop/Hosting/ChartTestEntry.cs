using Lumotune.Desktop.CommandLine;
using Lumotune.Desktop.Network;
using Lumotune.Desktop.Wiring;
using Lumotune.Engine.Raylib.Hosting;
using Lumotune.Game.App;
using Lumotune.Game.Play.Automation;
using Lumotune.Game.Startup;

namespace Lumotune.Desktop.Hosting;

/// <summary>
/// <c>--play DIR</c>: plays one stage folder, headless as fast as the machine allows or in the window
/// until the play ends (then the window closes and the play's exit code is the program's).
/// </summary>
public static class ChartTestEntry
{
    public static int Run(ChartTestOptions options, DesktopContext context)
    {
        var request = new ChartTestRequest(options.PlayDirectory, options.ReportPath, options.Autoplay, options.InputScriptPath, options.StageSid);
        if (options.StageSid is not null)
        {
            return RunStage(request, context);
        }

        if (context.Options.Headless)
        {
            if (context.Options.ScreenshotPath is not null)
            {
                context.Log.WriteLine("lumotune: --screenshot needs the window; the headless host draws no pixels");
                return DesktopProgram.ExitUsage;
            }

            return ChartTestRunner.RunHeadless(request, context.Log);
        }

        int? playCode = null;
        GameApp? app = null;
        var windowCode = DesktopRunner.RunWindow(context, loop =>
        {
            app = new GameApp(loop, new GameLog(context.Log));
            FoundationWiring.Configure(app, context);
            var backend = (RaylibBackend)loop.Host;
            var (_, code) = ChartTestRunner.InstallOnWindow(
                loop, request, context.Log, loop.Host.Audio.SampleRate, context.Fonts.Bold, finished =>
                {
                    playCode = finished;
                    backend.RequestClose();
                });
            if (code != 0)
            {
                playCode = code;
                backend.RequestClose();
            }
        });
        FoundationWiring.FlushAtQuit(app);
        app?.Dispose();

        if (windowCode != 0)
        {
            return windowCode;
        }

        if (playCode is not { } played)
        {
            // Closed (or timed out by --exit-after) before the play ended: no report, so not a success.
            context.Log.WriteLine("lumotune: the window closed before the play ended");
            return DesktopProgram.ExitFailure;
        }

        return played;
    }

    /// <summary>
    /// <c>--stage SID</c>: the game's foundations and network (the embedded server unless a host is set),
    /// the content caches in the data folder, then the catalogue stage through the loading flow and, at the
    /// end, the result screen with its report.
    /// </summary>
    private static int RunStage(ChartTestRequest request, DesktopContext context)
    {
        NetworkSession network;
        try
        {
            network = NetworkSession.Prepare(context);
        }
        catch (Exception e) when (e is Settings.SettingsException or ArgumentException)
        {
            context.Log.WriteLine($"lumotune: {e.Message}");
            return DesktopProgram.ExitUsage;
        }

        GameApp? app = null;
        try
        {
            async Task Prepare(GameApp created)
            {
                app = created;
                FoundationWiring.Configure(created, context);

                // What the start-up road does before the main room: the client, the server's clock, the device.
                await network.ConnectAsync(created);
                await TimeCorrectionManager.FetchServerTimeDeltaAsync(needThrow: false, retryCount: 1);
                await UDIDManager.Instance.TryFetchAsyncIfNeeded();
                created.UseContentDelivery(context.Paths.PersistentData);
            }

            if (context.Options.Headless)
            {
                if (context.Options.ScreenshotPath is not null)
                {
                    context.Log.WriteLine("lumotune: --screenshot needs the window; the headless host draws no pixels");
                    return DesktopProgram.ExitUsage;
                }

                return ChartTestRunner.RunHeadless(request, context.Log, prepare: Prepare);
            }

            int? playCode = null;
            var windowCode = DesktopRunner.RunWindow(context, loop =>
            {
                var created = new GameApp(loop, new GameLog(context.Log));
                var backend = (RaylibBackend)loop.Host;
                ChartTestRunner.InstallStageOnWindow(loop, request, context.Log, loop.Host.Audio.SampleRate, context.Fonts.Bold, Prepare, code =>
                {
                    playCode = code;
                    if (code != 0 || context.Options.ExitAfterSeconds is null)
                    {
                        backend.RequestClose();
                    }
                });
            });
            if (windowCode != 0)
            {
                return windowCode;
            }

            return playCode ?? (context.Options.ExitAfterSeconds is not null ? 0 : DesktopProgram.ExitFailure);
        }
        finally
        {
            FoundationWiring.FlushAtQuit(app);
            app?.Dispose();
            network.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }
}
