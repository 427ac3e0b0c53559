/*
 * Runs the game headless in a process of its own, so that a parent can kill it in the middle of a
 * download. The module initializer takes its inputs from environment variables, builds an app over
 * the given folder and host, and then alternates between loading a random stage and deleting some
 * cached files. Progress goes to the parent as lines on standard output, flushed at once because
 * the parent blocks on reading them.
 */
using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using System.Text.Json;
using Lumotune.Content.Catalogue;
using Lumotune.Game.Delivery;
using Lumotune.Game.Foundation.Localization;
using Lumotune.Game.Foundation.Persistence;
using Lumotune.Game.GameRoom;
using Lumotune.Game.Network;
using Lumotune.Game.Play.Room;
using Lumotune.Game.Play.Scene;
using Lumotune.Game.Screens;
using Lumotune.Game.Screens.PlayRoom;
using Lumotune.Game.Tests.Foundation;

namespace Lumotune.Game.Tests.Delivery;

/// <summary>
/// Turns the test assembly into a child process that loads stages into one data folder again and again,
/// removing some of the cached files between loads so that each load downloads something, until it is
/// killed. Started as <c>dotnet Lumotune.Game.Tests.dll</c> with the variables below; inside the test
/// runner they are absent and nothing happens.
/// </summary>
internal static class DeliveryKillChild
{
    public const string FolderVariable = "LUMOTUNE_TEST_DELIVERY_KILL_FOLDER";
    public const string HostVariable = "LUMOTUNE_TEST_DELIVERY_KILL_HOST";
    public const string SecretVariable = "LUMOTUNE_TEST_DELIVERY_KILL_SECRET";
    public const string JmoVariable = "LUMOTUNE_TEST_DELIVERY_KILL_JMO";
    public const string EntriesVariable = "LUMOTUNE_TEST_DELIVERY_KILL_ENTRIES";

    [ModuleInitializer]
    [SuppressMessage("Usage", "CA2255", Justification = "The child mode must run before the generated test entry point.")]
    internal static void RunWhenAsked()
    {
        var folder = Environment.GetEnvironmentVariable(FolderVariable);
        var host = Environment.GetEnvironmentVariable(HostVariable);
        var entriesFile = Environment.GetEnvironmentVariable(EntriesVariable);
        // These three are required for child mode; the secret and the jmo value have fallbacks and
        // do not decide it.
        if (string.IsNullOrEmpty(folder) || string.IsNullOrEmpty(host) || string.IsNullOrEmpty(entriesFile))
        {
            return;
        }

        var entries = JsonSerializer.Deserialize<List<StageInfoModel>>(File.ReadAllBytes(entriesFile))!;
        var foundation = new HeadlessFoundation("en-us");
        LocalizationManager.Instance!.LoadLocalizedText();
        URLHelper.Configure(new NetworkSettings
        {
            ApiHost = host,
            SignatureSecret = Environment.GetEnvironmentVariable(SecretVariable) ?? "",
            DefaultJmo = long.Parse(Environment.GetEnvironmentVariable(JmoVariable) ?? "0", System.Globalization.CultureInfo.InvariantCulture),
        });
        foundation.Host.Step();
        var app = foundation.App;
        var delivery = app.UseContentDelivery(folder);
        var services = new GameSceneServices(new SilentSoundEffects(), ADHelper.Instance, null, PlayKeyBindings.Default,
            new LoadingServices(foundation.Host.Audio.SampleRate, PlayerPrefs.Store));
        app.Scenes.Register(new GameRoomScreen(app, () => services));
        // Main is registered with an empty handler so that a load which ends there has a scene to
        // go to.
        app.Scenes.Register(SceneHelper.SceneEnum.Main, _ => { });
        // Written only after all set-up, so the parent's random delays fall into the loading loop
        // and not into start-up.
        Console.Out.WriteLine("started");
        Console.Out.Flush();

        // Seeding with the process id gives successive children different stage orders and
        // deletions.
        var random = new Random(Environment.ProcessId);
        // Ends a child whose parent died before killing it. The limit is checked between rounds,
        // not during a load.
        var deadline = DateTime.UtcNow.AddSeconds(60);
        for (var round = 1; DateTime.UtcNow < deadline; round++)
        {
            var entry = entries[random.Next(entries.Count)];
            app.GameCenter.SetCurrent(new GameRoomManager(entry.Model, entry, app.Log));
            var entered = foundation.Host.Loop.Run(() => app.Scenes.Show(SceneHelper.SceneEnum.Game));
            while (!entered.IsCompleted)
            {
                // Nobody is there to press the button, so an information dialog is confirmed here;
                // otherwise a load waiting on it would not end.
                if (foundation.Dialogs.FindDialogOfType<Game.Foundation.Dialogs.GeneralInformationDialog>() is { } dialog)
                {
                    dialog.Okay();
                }

                foundation.Host.Step(0f);
                Thread.Yield();
            }

            Console.Out.WriteLine($"loaded {round}");
            Console.Out.Flush();
            // The open bundle is closed before its file may be deleted below.
            delivery.Bundles.UnLoadCurrentBundle();
            foreach (var file in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories))
            {
                // Each file goes with a chance of one in three, so the next load meets a mix of
                // cached and missing files. The preferences are kept.
                if (!file.EndsWith("preferences.json", StringComparison.Ordinal) && random.Next(3) == 0)
                {
                    File.Delete(file);
                }
            }
        }

        // Returning instead would let the process go on into the assembly's normal entry point.
        Environment.Exit(0);
    }
}
