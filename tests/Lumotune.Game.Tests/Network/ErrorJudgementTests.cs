/*
 * Checks how the network layer tells real errors from expected ones, and how its small value and
 * JSON helpers treat edge cases. The first group passes errors to ExceptionHelper and counts what
 * reaches a recording tracker; the others call the helpers directly, with no server involved. Each
 * test has its own app and tracker, because xUnit builds a new instance of the class for each
 * case.
 */
using Lumotune.Game.Network;
using Lumotune.Game.Tests.Foundation;

namespace Lumotune.Game.Tests.Network;

public sealed class ErrorJudgementTests : IDisposable
{
    private readonly TestApp app = new();
    private readonly RecordingTrackerSink tracker = new();

    /// <summary>
    /// Field initialisers run before this body, so the app already exists when the sink is set.
    /// </summary>
    public ErrorJudgementTests() => Tracker.Sink = tracker;

    public void Dispose() => app.Dispose();

    /// <summary>
    /// The last value is the number of crash reports expected. An aggregate is judged by its inner
    /// errors: of the three here the time-out is dropped, leaving 2. A missing error still counts
    /// as 1.
    /// </summary>
    public static TheoryData<string, Exception?, int> Cases() => new()
    {
        { "cancelled request", ErrorInfo.CancelResponseErrorInfo, 0 },
        { "no response", ErrorInfo.NoResponseErrorInfo, 0 },
        { "transfer failure", new WebRequestException("HTTP 500", 500), 0 },
        { "wrapped transfer failure", ErrorInfo.Create(new WebRequestException("reset")), 0 },
        { "time-out", new TimeoutException(), 0 },
        { "cancellation", new OperationCanceledException(), 0 },
        { "input/output error", new IOException("disk gone"), 1 },
        { "wrapped input/output error", ErrorInfo.Create(new IOException("disk gone")), 1 },
        { "missing error", null, 1 },
        { "aggregate", new AggregateException(new IOException("a"), new TimeoutException(), new FormatException("b")), 2 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Handle_ReportsOnlyErrorsWorthReporting(string what, Exception? error, int reports)
    {
        ExceptionHelper.Handle(error, ExceptionHelper.UploadMode.UPLOAD);

        Assert.True(reports == tracker.NonFatalCrashes.Count, what);
        // Of the cases, the wrapped input/output error gets here; the tracker must receive that
        // very object, not its inner exception or a new wrapper.
        if (error is ErrorInfo && reports == 1)
        {
            Assert.Same(error, tracker.NonFatalCrashes[0]);
        }
    }

    [Fact]
    public void Responses_JudgeErrorsByCodeThenByData()
    {
        // With data present, code 0 or no code is a mere note and code 5 is an error. Without
        // data, the response is an error even when no ErrorInfo came with it.
        Assert.False(new Response<string>("data", ErrorInfo.Create("note", 0)).HasError());
        Assert.False(new Response<string>("data", ErrorInfo.Create("note")).HasError());
        Assert.True(new Response<string>("data", ErrorInfo.Create("bad", 5)).HasError());
        Assert.True(new Response<string>(null, null).HasError());
        // The cast selects the overload that takes a message. A null or empty message gives no
        // ErrorInfo at all, even with code 3.
        Assert.Null(ErrorInfo.Create((string?)null, 3));
        Assert.Null(ErrorInfo.Create(string.Empty, 3));
    }

    [Fact]
    public void Maybe_ComparesByValue_AndMapsOnlyValues()
    {
        Assert.Equal(Maybe<int>.Of(3), Maybe<int>.Of(3));
        Assert.NotEqual(Maybe<int>.Of(3), Maybe<int>.Of(4));
        Assert.Equal(Maybe<int>.Empty, Maybe<int>.Empty);
        Assert.Equal(Maybe<string>.Of("6"), Maybe<int>.Of(3).ParseValid(v => (v * 2).ToString(System.Globalization.CultureInfo.InvariantCulture)));
        Assert.Equal(Maybe<string>.Empty, Maybe<int>.Empty.ParseValid(v => v.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        // A mapping that itself returns a Maybe gives that Maybe back, not one nested in another.
        Assert.Equal(Maybe<string>.Empty, Maybe<int>.Of(3).ParseValid(_ => Maybe<string>.Empty));
    }

    [Fact]
    public void Envelopes_ParseTheirFields_AndAnEmptyBodyIsNothing()
    {
        var envelope = NetworkHelper.DeserializeResponseData<int[]>("{\"status\":1,\"data\":[1,2],\"message\":\"m\",\"err_code\":3,\"open_url\":\"https://x\",\"extra\":true}")!;

        Assert.Equal((1, 3, "m", "https://x"), (envelope.Status, envelope.ErrorCode, envelope.ErrorMsg, envelope.OpenURL));
        Assert.Equal([1, 2], envelope.Data!);
        // The non-zero err_code decides, although data is present. The next case has no data but
        // code 0, and is not an error.
        Assert.True(envelope.HasError());
        Assert.False(NetworkHelper.DeserializeResponseData<int[]>("{\"status\":1,\"err_code\":0}")!.HasError());
        Assert.Null(NetworkHelper.DeserializeResponseData<int[]>("  "));
        // ThrowsAny also accepts subclasses of JsonException, which the parser may throw for
        // cut-off text.
        Assert.ThrowsAny<System.Text.Json.JsonException>(() => NetworkHelper.DeserializeResponseData<int[]>("{\"status\":"));
    }

    [Fact]
    public void PostBodies_KeepTheKeyOrder_AndEachValuesType()
    {
        var body = NetworkHelper.PostBody(new Dictionary<string, object?> { ["sids"] = new[] { "a", "b" }, ["n"] = 2, ["ok"] = true, ["none"] = null });

        Assert.Equal("{\"sids\":[\"a\",\"b\"],\"n\":2,\"ok\":true,\"none\":null}", System.Text.Encoding.UTF8.GetString(body));
        // An empty dictionary gives zero bytes, not an empty JSON object.
        Assert.Empty(NetworkHelper.PostBody(new Dictionary<string, object?>()));
    }

    [Fact]
    public void SignaturesInLoggedURLs_AreRedacted() =>
        Assert.Equal("https://h/p?a=1&jms=redacted&b=2", NetworkHelper.RedactSignature("https://h/p?a=1&jms=123.abc&b=2"));
}
