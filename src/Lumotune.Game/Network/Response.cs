namespace Lumotune.Game.Network;

/// <summary>What every API request yields: data, or an error, or neither (never an exception for ordinary failures).</summary>
public sealed class Response<T>
{
    public Response(T? data, ErrorInfo? currentErrorInfo)
    {
        Data = data;
        CurrentErrorInfo = currentErrorInfo;
    }

    public T? Data { get; }

    public ErrorInfo? CurrentErrorInfo { get; }

    /// <summary>An error code other than 0 is an error even with data; otherwise missing data is.</summary>
    public bool HasError() =>
        (CurrentErrorInfo is { ErrorCode: { } code } && code != 0) || Data is null;
}
