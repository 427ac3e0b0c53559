/*
 * Runs the whole generation from the command line. Main parses the options, calls Run and turns
 * failures into exit codes. Run either prints chart measures only, or clears its work folders and
 * builds in dependency order: role art, then bundles that copy it, then stage sources that are
 * given the bundles, then the optional contact sheet and the pack. The steps within a stage of
 * this order run in parallel, but each parallel call ends before the next one starts.
 */
using System.Diagnostics;
using Lumotune.Content;
using Lumotune.Content.Packing;
using Lumotune.DemoGen.Art;
using Lumotune.DemoGen.Stages;

namespace Lumotune.DemoGen;

/// <summary>
/// Generates the demo catalogue: songs, charts, art, bundles and videos into a work folder of stage sources,
/// then packs them into the committed content folder. Every random choice is seeded, so runs repeat exactly.
/// </summary>
internal static class Program
{
    /// <summary>
    /// Exit code 0 means success, 1 a failed generation and 2 a bad command line.
    /// </summary>
    private static int Main(string[] args)
    {
        var options = Options.Parse(args);
        if (options is null)
        {
            Console.Error.WriteLine("usage: Lumotune.DemoGen [--work DIR] [--out DIR] [--sheet PNG] [--no-pack] [--charts-only]");
            return 2;
        }

        try
        {
            Run(options);
            return 0;
        }
        catch (ContentException ex)
        {
            // A ContentException carries a list of problems, so they are printed one per line
            // instead of as a single message.
            foreach (var error in ex.Errors)
            {
                Console.Error.WriteLine(error);
            }

            return 1;
        }
        catch (Exception ex) when (ex is InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            // Only the three listed exception types are reported briefly; a type that no handler
            // names still ends the process with its stack trace. Failures inside the parallel
            // loops arrive wrapped and go to the next handler.
            Console.Error.WriteLine($"demo generation failed: {ex.Message}");
            return 1;
        }
        catch (AggregateException ex)
        {
            // Parallel generation gathers the failures of every stage; report each once.
            foreach (var inner in ex.Flatten().InnerExceptions)
            {
                Console.Error.WriteLine($"demo generation failed: {inner.Message}");
            }

            return 1;
        }
    }

    private static void Run(Options options)
    {
        var clock = Stopwatch.StartNew();
        // This branch returns before a folder is touched, so earlier work and packed output stay
        // as they were.
        if (options.ChartsOnly)
        {
            // A charter's quick look: compose and chart every song, print the measures, write nothing.
            foreach (var stage in DemoCatalogue.AllStages)
            {
                var song = Music.Composer.Compose(stage.Song);
                var chart = Charts.ChartBuilder.Build(song, stage.Difficulty, stage.PlayType);
                Console.WriteLine(Describe(new StageReport(stage, song, chart)));
                // Setting DEMOGEN_DUMP to a stage's Sid also prints its lead notes that start
                // between 7.9 and 8.5 s, and all its chart notes. Unset, it reads as null.
                if (Environment.GetEnvironmentVariable("DEMOGEN_DUMP") == stage.Sid)
                {
                    foreach (var e in song.Events.Where(e => e.Track == Music.Track.Lead && e.Start > 7.9 && e.Start < 8.5))
                    {
                        Console.WriteLine(e);
                    }

                    foreach (var n in chart.Notes)
                    {
                        Console.WriteLine(n);
                    }
                }
            }

            return;
        }

        var work = Path.GetFullPath(options.Work);
        var sources = Path.Combine(work, "sources");
        var roles = Path.Combine(work, "roles");
        var bundles = Path.Combine(work, "bundles");
        var scratch = Path.Combine(work, "scratch");
        // Clearing these four folders keeps stages from an earlier run, perhaps under other index
        // prefixes, from being packed again. Other content of the work folder is left alone.
        foreach (var folder in new[] { sources, roles, bundles, scratch })
        {
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, recursive: true);
            }

            Directory.CreateDirectory(folder);
        }

        // Must finish before the bundles start, because BundleBuilder copies the atlas and
        // animation files from this folder. Parallel.ForEach returns only when all looks are done.
        Parallel.ForEach(RoleLook.All, look => RoleAtlas.Write(look, roles));
        Parallel.ForEach(BundlePlan.All, plan => BundleBuilder.Write(plan, Path.Combine(bundles, plan.Name), roles));
        Console.WriteLine($"art and bundles ready after {clock.Elapsed.TotalSeconds:F0} s");

        var stages = DemoCatalogue.AllStages.ToList();
        // Each parallel iteration fills only its own slot, so no lock is needed and the reports
        // print in catalogue order whichever stage finishes first.
        var reports = new StageReport[stages.Count];
        // The packer lists top-level stages in the ordinal order of their folders, so the folder names carry the catalogue order.
        Parallel.For(0, stages.Count, i => reports[i] = StageSourceWriter.Write(stages[i], Path.Combine(sources, $"{i:00}_{stages[i].Sid}"), bundles, scratch));
        StageSourceWriter.WriteFilters(sources);
        Console.WriteLine($"stage sources ready after {clock.Elapsed.TotalSeconds:F0} s");

        foreach (var report in reports)
        {
            Console.WriteLine(Describe(report));
        }

        // Sheet is null unless --sheet was given, so the contact sheet is skipped by default.
        if (options.Sheet is { } sheet)
        {
            ContactSheet.Write(roles, stages, sheet);
            Console.WriteLine($"contact sheet: {sheet} ({new FileInfo(sheet).Length / 1024} KiB)");
        }

        if (options.Pack)
        {
            // Only the sources folder is handed to the packer; the other work folders serve the
            // steps before it.
            var result = StagePacker.Pack([sources], options.Out);
            var verify = CatalogueVerifier.Verify(options.Out);
            foreach (var error in verify.Errors)
            {
                Console.Error.WriteLine(error);
            }

            // All errors have been printed by now. The exception takes the path through Main to
            // exit code 1, and the packed output stays on disk for inspection.
            if (!verify.Ok)
            {
                throw new InvalidOperationException("the packed catalogue does not verify");
            }

            // Adds up the files in all subfolders; dividing by 1024 twice gives MiB.
            var bytes = Directory.GetFiles(result.OutputFolder, "*", SearchOption.AllDirectories).Sum(f => new FileInfo(f).Length);
            Console.WriteLine($"packed {verify.StagesChecked} stages, {verify.FilesChecked} files, {bytes / (1024.0 * 1024):F1} MiB into {result.OutputFolder}");
        }

        Console.WriteLine($"done in {clock.Elapsed.TotalSeconds:F0} s");
    }

    private static string Describe(StageReport report)
    {
        var stage = report.Stage;
        var chart = report.Chart;
        // Charts may have no action list, which counts as zero notes; missing ambients are treated
        // the same way below.
        var actions = chart.Document.Actions ?? [];
        // The invariant culture keeps a decimal point in the numbers on any machine, so reports
        // from different systems can be compared.
        return string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"{stage.Sid} {stage.Title}: {report.Song.Duration:F0} s, {stage.Song.Bpm} bpm, {stage.Difficulty}, {stage.PlayType}; {actions.Count} notes, {chart.Document.Ambients?.Count ?? 0} events; gap {chart.Plan.MinGapMs} ms, burst {chart.Plan.MaxBurst}, priority {chart.Plan.MaxPriority}; {chart.Measure}");
    }

    private sealed record Options(string Work, string Out, string? Sheet, bool Pack, bool ChartsOnly = false)
    {
        public static Options? Parse(string[] args)
        {
            // Defaults for options that are not given: pack into content/demo, no contact sheet,
            // full generation. If an option is repeated, the last one wins.
            var options = new Options("/tmp/demogen-work", "content/demo", null, true);
            for (var i = 0; i < args.Length; i++)
            {
                // Moves i forward onto the value, so the loop does not read it as an option. For
                // "--out x", i goes from 0 to 1 here and the loop continues at 2.
                string? Next() => i + 1 < args.Length ? args[++i] : null;
                switch (args[i])
                {
                    // The guard runs only once the label matches. If the value is missing, Next
                    // returns null, the guard fails and the switch falls to default, which rejects
                    // the command line.
                    case "--work" when Next() is { } work:
                        options = options with { Work = work };
                        break;
                    case "--out" when Next() is { } output:
                        options = options with { Out = output };
                        break;
                    case "--sheet" when Next() is { } sheet:
                        options = options with { Sheet = sheet };
                        break;
                    case "--charts-only":
                        options = options with { ChartsOnly = true };
                        break;
                    case "--no-pack":
                        options = options with { Pack = false };
                        break;
                    default:
                        // Null tells Main to print the usage text, so one unknown argument stops
                        // the run before any work is done.
                        return null;
                }
            }

            return options;
        }
    }
}
