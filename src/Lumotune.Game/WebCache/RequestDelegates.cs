namespace Lumotune.Game.WebCache;

/// <summary>The request is finished: <paramref name="code"/> is the HTTP status (0 when none applies).</summary>
public delegate void RequestEventHanlder(Request request, bool success, long code, string error);

/// <summary>Transfer progress, 0..1.</summary>
public delegate void RequestProgressEventHanlder(Request request, float progress);

/// <summary>A thumbnail arrived before the main image.</summary>
public delegate void RequestThumbnailEventHanlder(Request request, Lumotune.Engine.Rendering.Texture texture);

/// <summary>A result converter of a limiter task; the dispatcher does not use it.</summary>
public delegate object? RequestDataConvertHanlder(WebTransfer webRequest);
