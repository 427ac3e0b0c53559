/*
 * Starts the built packer with dotnet and checks "pack" and "verify" from the outside: exit codes,
 * messages and whether an output folder appears. Stage sources come from a fixture and are then
 * spoiled where a test needs a fault. The Run helper collects both output streams, and the chart
 * command tests use it as well. The pipe test needs a Unix system, since it calls mkfifo.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;

namespace Lumotune.Content.Tests;

/// <summary>The packer as a user runs it: a separate process, its exit code and its stderr.</summary>
public sealed class PackerCommandTests
{
    [Fact]
    public void Pack_then_verify_succeed()
    {
        using var temp = new TempFolder();
        var source = StageFixture.Write(temp["src"], "tone1");

        // Pack has to finish before verify starts, as verify reads the folder it writes.
        var pack = Run("pack", source, "--out", temp["out"]);
        var verify = Run("verify", temp["out"]);

        Assert.True(pack.Code == 0, pack.Error);
        Assert.Contains("packed 1 stages", pack.Output);
        Assert.True(verify.Code == 0, verify.Error);
    }

    [Fact]
    public void Bad_input_exits_non_zero_with_file_and_field_and_no_stack_trace()
    {
        using var temp = new TempFolder();
        // The callback edits the chart before it is written. Lanes run from 0 to 3, so 7 is out of
        // range.
        var source = StageFixture.Write(temp["src"], "tone1", chart: c => c["actions"]![0]!["key"] = 7);

        var pack = Run("pack", source, "--out", temp["out"]);

        Assert.Equal(1, pack.Code);
        Assert.Contains(Path.Combine(source, "chart.json") + ": \"actions[0].key\": lane must be 0 to 3 (is 7)", pack.Error);
        // .NET begins stack trace lines with "   at ", so its absence shows that the fault was
        // reported and did not escape as an unhandled exception.
        Assert.DoesNotContain("   at ", pack.Error);
        // A refused source must not leave a partial output folder behind.
        Assert.False(Directory.Exists(temp["out"]));
    }

    [Fact]
    public void A_fifo_and_a_link_in_a_stage_folder_are_named_on_stderr_and_nothing_hangs()
    {
        using var temp = new TempFolder();
        var source = StageFixture.Write(temp["src"], "tone1");
        // The regular file has to go first, because mkfifo fails on a path that exists.
        File.Delete(Path.Combine(source, "chart.json"));
        // Opening a pipe for reading blocks until something writes to it, so the packer must check
        // the kind of file before opening it, or this test would hang.
        Assert.Equal(0, Mono.Unix.Native.Syscall.mkfifo(Path.Combine(source, "chart.json"), Mono.Unix.Native.FilePermissions.S_IRWXU));
        File.Delete(Path.Combine(source, "cover.png"));
        File.CreateSymbolicLink(Path.Combine(source, "cover.png"), "/etc/hostname");

        var pack = Run("pack", source, "--out", temp["out"]);

        Assert.Equal(1, pack.Code);
        Assert.Contains($"error: {Path.Combine(source, "chart.json")}: is not a regular file", pack.Error);
        // The link target exists on many systems and could be read, so the link itself must be
        // refused. Both faults are expected from the same run, which means the first does not stop
        // the search.
        Assert.Contains($"error: {Path.Combine(source, "cover.png")}: is a symbolic link", pack.Error);
        Assert.DoesNotContain("   at ", pack.Error);
        Assert.False(Directory.Exists(temp["out"]));
    }

    [Theory]
    [InlineData("verify")]
    [InlineData("pack")]
    public void Missing_folders_exit_non_zero_without_a_stack_trace(string command)
    {
        using var temp = new TempFolder();

        var run = command == "verify" ? Run("verify", temp["nowhere"]) : Run("pack", temp["nowhere"], "--out", temp["out"]);

        Assert.NotEqual(0, run.Code);
        Assert.Contains("nowhere", run.Error);
        Assert.DoesNotContain("   at ", run.Error);
    }

    [Fact]
    public void Verify_reports_a_tampered_file()
    {
        using var temp = new TempFolder();
        StageFixture.Write(temp["src"], "tone1");
        // Here pack gets the folder above the stage, while the tests above give it the stage
        // folder itself; both forms must work.
        Assert.Equal(0, Run("pack", temp["src"], "--out", temp["out"]).Code);
        var catalogue = JsonNode.Parse(File.ReadAllText(temp["out/catalogue.json"]))!;
        var song = Path.Combine(temp["out"], (string)catalogue["items"]![0]!["stage"]!["beatmap_data"]!["url"]!);
        // Four extra bytes at the end are enough to change the md5 of the stored file, which the
        // catalogue still lists with its old value.
        File.AppendAllText(song, "junk");

        var verify = Run("verify", temp["out"]);

        Assert.Equal(1, verify.Code);
        Assert.Contains("\"items[0].stage.beatmap_data.md5\"", verify.Error);
    }

    /// <summary>Runs the packer as a separate process, as a user does.</summary>
    internal static (int Code, string Output, string Error) Run(params string[] args)
    {
        // The packer's dll is expected next to the test assembly. Arguments are passed as a list,
        // so paths with spaces need no quoting.
        var start = new ProcessStartInfo("dotnet", [Path.Combine(AppContext.BaseDirectory, "lumotune-packer.dll"), .. args])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        using var process = Process.Start(start)!;
        // Stdout is read in the background while stderr is read here. Reading one after the other
        // could deadlock once the packer filled the pipe nobody was emptying.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEnd();
        process.WaitForExit();
        return (process.ExitCode, output.Result, error);
    }
}
