/*
 * Captures the lines the development log writes and compares the whole list with the expected
 * text. The constructor steps the host once before it points DebugLine at the list, so lines
 * written during that step are not captured. xUnit builds a new instance for each test, which
 * gives each one an empty list.
 */
using Lumotune.Game.Analytics;
using Lumotune.Game.Tests.Foundation;

namespace Lumotune.Game.Tests.Analytics;

/// <summary>Development lines name the class that wrote them.</summary>
public sealed class DevLogTests : IDisposable
{
    private readonly HeadlessFoundation foundation = new(log: new StringWriter());
    private readonly List<string> lines = [];

    public DevLogTests()
    {
        foundation.Host.Step();
        foundation.App.Log.DebugLine = lines.Add;
    }

    public void Dispose() => foundation.Dispose();

    [Fact]
    public void A_line_is_prefixed_with_the_calling_class_even_from_a_nested_class_or_a_lambda()
    {
        DevLog.Log("hello");
        Nested.Write();
        Action fromLambda = () => DevLog.LogError("from a lambda");
        fromLambda();
        DevLog.Log("model", new { a = 1 });
        DevLog.LogModel(null);
        DevLog.CustomLog("Title", "text");
        // The list below is compared whole and has no entry for these two calls, so a line from
        // either would fail the test.
        LogHelper.Log("discarded");
        LogHelper.TrackWithTime("discarded");

        Assert.Equal(
        [
            "DevLogTests-hello",
            "DevLogTests-from the nested class",
            "DevLogTests-from a lambda",
            "DevLogTests-model\n{\n  \"a\": 1\n}",
            "DevLogTests-\nnull",
            "#Title# text",
        ], lines);
    }

    /// <summary>
    /// A type argument appears under its plain runtime name, so the inner List&lt;int&gt; becomes
    /// List`1, and a nested class yields its outer class.
    /// </summary>
    [Theory]
    [InlineData(typeof(Dictionary<string, int>), "Dictionary<String, Int32>")]
    [InlineData(typeof(List<List<int>>), "List<List`1>")]
    [InlineData(typeof(DevLogTests), "DevLogTests")]
    [InlineData(typeof(Nested), "DevLogTests")]
    public void The_prefix_of_a_type(Type type, string expected) => Assert.Equal(expected, DevLog.PrefixOf(type));

    private static class Nested
    {
        public static void Write() => DevLog.Log("from the nested class");
    }
}
