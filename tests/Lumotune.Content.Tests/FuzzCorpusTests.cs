using Lumotune.Fuzz;
using Lumotune.Tests.Shared;

namespace Lumotune.Content.Tests;

/// <summary>
/// Every input the fuzzer kept (fuzz/corpus, crashes it found included once mended) goes through its
/// target on every test run, so a fault the fuzzer found once cannot come back unseen.
/// </summary>
public sealed class FuzzCorpusTests
{
    private static readonly string Corpus = Path.Combine(
        RepositoryRoot.Path,
        "fuzz", "corpus");

    public static TheoryData<string> Targets => [.. FuzzTargets.All.Keys.Order(StringComparer.Ordinal)];

    [Theory]
    [MemberData(nameof(Targets))]
    public void Every_kept_input_passes_its_target_without_a_crash(string target)
    {
        var files = Directory.GetFiles(Path.Combine(Corpus, target));
        Assert.NotEmpty(files);
        var run = FuzzTargets.All[target];
        foreach (var file in files)
        {
            var input = File.ReadAllBytes(file);
            var crash = Record.Exception(() => run(input));
            Assert.True(crash is null, $"{Path.GetFileName(file)}: {crash}");
        }
    }
}
