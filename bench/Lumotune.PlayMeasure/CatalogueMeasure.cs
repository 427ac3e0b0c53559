/*
 * Walks a catalogue's stages, unpacks each chosen one with PackedStageFolder and starts this same
 * program again to play it. The child is told its mode and folder by arguments and reports through
 * standard output, from which one line per stage is printed here. Stages run one after another, so
 * they do not compete with each other for the machine. A failing child does not stop the run, but
 * it makes the final exit code 1.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;

namespace Lumotune.PlayMeasure;

/// <summary>
/// Plays every chosen stage of a packed catalogue in a child process of its own and prints each one's
/// measurement line (with --first-frame, only up to the play's first presented frame).
/// </summary>
internal static class CatalogueMeasure
{
    public static int Run(string[] args)
    {
        var content = Option(args, "--content") ?? FindDemo();
        var work = Option(args, "--work") ?? Path.Combine(Path.GetTempPath(), "lumotune-play-measure");
        // Null means every stage, which is the case without the option or with "all". Otherwise
        // "a,b" selects exactly those two ids, compared case-sensitively and without trimming
        // spaces.
        var wanted = Option(args, "--stages") is { } list && list != "all" ? list.Split(',').ToHashSet(StringComparer.Ordinal) : null;
        var catalogue = JsonNode.Parse(File.ReadAllText(Path.Combine(content, "catalogue.json")))!;
        var failures = 0;
        foreach (var stage in Stages(catalogue["items"]!.AsArray()))
        {
            var sid = (string)stage["sid"]!;
            if (wanted is not null && !wanted.Contains(sid))
            {
                continue;
            }

            var folder = PackedStageFolder.Write(content, stage, work);
            var start = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true };
            // When started through the dotnet host, the process path is that host, so the
            // assembly's path must come first for it to know what to run.
            if (!Environment.ProcessPath!.EndsWith("Lumotune.PlayMeasure", StringComparison.Ordinal))
            {
                start.ArgumentList.Add(typeof(CatalogueMeasure).Assembly.Location);
            }

            start.ArgumentList.Add(args.Contains("--first-frame") ? "first-frame" : "play");
            start.ArgumentList.Add(folder);
            using var child = Process.Start(start)!;
            // Output is read to its end before waiting: a child that filled the pipe while the
            // parent only waited would block both forever. Of all lines, the last one starting
            // with a brace is the measurement.
            var lines = child.StandardOutput.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
            child.WaitForExit();
            var roles = stage["game_config"] is null ? "no roles" : "roles";
            Console.WriteLine($"{sid} ({roles}): {lines.LastOrDefault(l => l.StartsWith('{')) ?? "no measurement"}");
            failures += child.ExitCode == 0 ? 0 : 1;
        }

        return failures == 0 ? 0 : 1;
    }

    /// <summary>
    /// Returns the argument after the name, or null if the name is absent or comes last. The value
    /// is not checked, so a following option would be taken as the value.
    /// </summary>
    private static string? Option(string[] args, string name)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    /// <summary>
    /// Searches upwards from the program's folder first, then from the current directory; the
    /// nearest folder with a catalogue.json wins.
    /// </summary>
    private static string FindDemo()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            var candidate = Path.Combine(d.FullName, "content", "demo");
            if (File.Exists(Path.Combine(candidate, "catalogue.json")))
            {
                return candidate;
            }
        }

        for (var d = new DirectoryInfo(Environment.CurrentDirectory); d is not null; d = d.Parent)
        {
            var candidate = Path.Combine(d.FullName, "content", "demo");
            if (File.Exists(Path.Combine(candidate, "catalogue.json")))
            {
                return candidate;
            }
        }

        throw new DirectoryNotFoundException("content/demo not found; pass --content DIR");
    }

    /// <summary>
    /// An item can hold a stage, a nested list under "more", or both. The recursion yields an
    /// item's own stage before its nested ones, in catalogue order.
    /// </summary>
    private static IEnumerable<JsonNode> Stages(JsonArray items)
    {
        foreach (var item in items)
        {
            if (item?["stage"] is { } stage)
            {
                yield return stage;
            }

            if (item?["more"] is JsonArray more)
            {
                foreach (var inner in Stages(more))
                {
                    yield return inner;
                }
            }
        }
    }
}
