/*
 * Builds the packer's command tree and turns the outcome of a command into an exit code. Build
 * wires the pack and verify actions through Guarded, which runs them and maps exceptions to codes.
 * Pack reports failure only by throwing, whereas Verify gets its problems back in a report and
 * chooses the code itself. Results go to stdout and problems to stderr, so the two can be
 * redirected separately.
 */
using System.CommandLine;
using Lumotune.Content;
using Lumotune.Content.Packing;

namespace Lumotune.Packer;

/// <summary>
/// "pack", "verify" and "chart". Each prints problems one per line on stderr (file, field, what is wrong) and exit with
/// 1 for bad content, 2 for a failure of the machine (disk full, no permission); never with a stack trace.
/// </summary>
public static class PackerCommands
{
    public const int ExitOk = 0;
    public const int ExitBadContent = 1;
    public const int ExitFailure = 2;

    public static RootCommand Build()
    {
        var sources = new Argument<string[]>("SRC")
        {
            Description = "stage folders (with stage.json) or folders of stage folders (with an optional filters.json)",
            Arity = ArgumentArity.OneOrMore,
        };
        // Required makes the parser reject a command line without it, so the pack action can read
        // the value with a null-forgiving operator.
        var output = new Option<string>("--out", "-o")
        {
            Description = "the content folder to write (catalogue.json and files/); replaced only when everything packed",
            Required = true,
        };
        var filters = new Option<string[]>("--filters")
        {
            Description = "extra filters files (a JSON array of filters)",
            AllowMultipleArgumentsPerToken = true,
        };
        var pack = new Command("pack", "check stage sources and pack them into a content folder") { sources, output, filters };
        // Only the filters may be left out, in which case an empty array is passed on.
        pack.SetAction(result => Guarded(() => Pack(result.GetValue(sources)!, result.GetValue(output)!, result.GetValue(filters) ?? [])));

        var folder = new Argument<string>("DIR") { Description = "a packed content folder" };
        var verify = new Command("verify", "decrypt every file of a content folder, check every MD5, parse every chart, open every bundle") { folder };
        verify.SetAction(result => Guarded(() => Verify(result.GetValue(folder)!)));

        return new RootCommand("Lumotune content packer") { pack, verify, ChartCommand.Build() };
    }

    private static int Pack(string[] sources, string output, string[] filters)
    {
        var result = StagePacker.Pack(sources, output, filters);
        var stages = result.Catalogue.EnumerateAllEntries().Count();
        Console.Out.WriteLine($"packed {stages} stages, {result.Files.Count} files into {result.OutputFolder} (content version {result.Catalogue.ContentVersion})");
        return ExitOk;
    }

    private static int Verify(string folder)
    {
        // Bad content comes back as a list in the report, so all problems gathered there are
        // printed before the closing count.
        var report = CatalogueVerifier.Verify(folder);
        if (!report.Ok)
        {
            WriteErrors(report.Errors);
            Console.Error.WriteLine($"verify failed: {report.Errors.Count} problems in {folder}");
            return ExitBadContent;
        }

        Console.Out.WriteLine($"verified {report.StagesChecked} stages, {report.FilesChecked} files in {folder}");
        return ExitOk;
    }

    /// <summary>
    /// Runs a command and turns whatever it throws into an exit code. The order of the catches
    /// matters: content problems give 1 with one line each, I/O and permission errors give 2, and
    /// the general catch must stay last.
    /// </summary>
    internal static int Guarded(Func<int> action)
    {
        try
        {
            return action();
        }
        catch (ContentException ex)
        {
            WriteErrors(ex.Errors);
            Console.Error.WriteLine($"nothing written: {ex.Errors.Count} problems");
            return ExitBadContent;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"error: {ex.Message}");
            return ExitFailure;
        }
        catch (Exception ex)
        {
            // The type name is printed because the message alone may not tell what kind of
            // exception it was.
            Console.Error.WriteLine($"error: unexpected {ex.GetType().Name}: {ex.Message}");
            return ExitFailure;
        }
    }

    private static void WriteErrors(IEnumerable<ContentError> errors)
    {
        foreach (var error in errors)
        {
            Console.Error.WriteLine($"error: {error}");
        }
    }
}
