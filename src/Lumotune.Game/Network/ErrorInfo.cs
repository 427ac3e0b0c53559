using Lumotune.Game.Foundation.Localization;

namespace Lumotune.Game.Network;

/// <summary>A failure of a request as the screens see it; an exception so that it can also be thrown.</summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1710", Justification = "The name every caller of the API client knows.")]
public sealed class ErrorInfo : Exception
{
    private static readonly Lazy<NoResponseExceptionModel> NoResponse = new(() => new NoResponseExceptionModel());
    private static readonly Lazy<CancelResponseExceptionModel> CancelResponse = new(() => new CancelResponseExceptionModel());
    private static readonly Lazy<ErrorInfo> NoResponseInfo = new(() => Create(NoResponse.Value)!);
    private static readonly Lazy<ErrorInfo> CancelResponseInfo = new(() => Create(CancelResponse.Value)!);

    private ErrorInfo(string errorMsg, int? errorCode, string? openURL, Exception baseException)
        : base(errorMsg)
    {
        ErrorMsg = errorMsg;
        ErrorCode = errorCode;
        OpenURL = openURL;
        BaseException = baseException;
    }

    public string ErrorMsg { get; }

    public int? ErrorCode { get; }

    public string? OpenURL { get; }

    public Exception BaseException { get; }

    public static NoResponseExceptionModel NoResponseException => NoResponse.Value;

    public static CancelResponseExceptionModel CancelResponseException => CancelResponse.Value;

    /// <summary>The answer held nothing usable although the transfer worked.</summary>
    public static ErrorInfo NoResponseErrorInfo => NoResponseInfo.Value;

    /// <summary>The caller cancelled the request.</summary>
    public static ErrorInfo CancelResponseErrorInfo => CancelResponseInfo.Value;

    public static ErrorInfo? Create(Exception? exception, int? errorCode = null, string? openURL = null)
    {
        if (exception == null)
        {
            return null;
        }

        // Exception.Message is never null; a message the exception did not set is the runtime's generic text.
        var message = exception.Message;
        if (string.IsNullOrEmpty(message))
        {
            message = I18N.Text("error_default");
        }

        return new ErrorInfo(message, errorCode, openURL, exception);
    }

    public static ErrorInfo? Create(string? exceptionStr, int? errorCode = null, string? openURL = null) =>
        string.IsNullOrEmpty(exceptionStr) ? null : Create(new Exception(exceptionStr), errorCode, openURL);

    /// <summary>True for the shared markers that mean "no answer" or "cancelled": nothing to report or retry.</summary>
    public static bool IsSharedMarker(Exception exception) =>
        ReferenceEquals(exception, NoResponse.Value)
        || ReferenceEquals(exception, CancelResponse.Value)
        || ReferenceEquals(exception, NoResponseInfo.Value);
}

[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1710", Justification = "Named as the marker it is.")]
public sealed class NoResponseExceptionModel : Exception
{
    public NoResponseExceptionModel()
        : base("The server gave no usable answer.")
    {
    }

    public NoResponseExceptionModel(string message)
        : base(message)
    {
    }

    public NoResponseExceptionModel(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}

[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1710", Justification = "Named as the marker it is.")]
public sealed class CancelResponseExceptionModel : Exception
{
    public CancelResponseExceptionModel()
        : base("The request was cancelled.")
    {
    }

    public CancelResponseExceptionModel(string message)
        : base(message)
    {
    }

    public CancelResponseExceptionModel(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}

/// <summary>A transfer that failed: no connection, a time-out, an HTTP error status, an unreadable body.</summary>
public sealed class WebRequestException : Exception
{
    public WebRequestException()
    {
    }

    public WebRequestException(string message)
        : base(message)
    {
    }

    public WebRequestException(string message, Exception innerException)
        : base(message, innerException)
    {
    }

    public WebRequestException(string message, int responseCode)
        : base(message) => ResponseCode = responseCode;

    /// <summary>The HTTP status, 0 when no answer arrived.</summary>
    public int ResponseCode { get; }
}
