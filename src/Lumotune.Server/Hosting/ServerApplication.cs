using Lumotune.Content.Protocol;
using Lumotune.Server.Catalogue;
using Lumotune.Server.Faults;
using Lumotune.Server.Features;
using Lumotune.Server.Security;
using Lumotune.Server.Storage;

namespace Lumotune.Server.Hosting;

/// <summary>Composes the server: services, the request pipeline and every endpoint.</summary>
internal static class ServerApplication
{
    /// <summary>Largest request body Kestrel accepts at all; the endpoints apply their own, smaller caps.</summary>
    private const long MaxRequestBodyBytes = 4 * 1024 * 1024;

    private static readonly string[] UrlLoggingCategories =
    [
        "Microsoft.AspNetCore.Hosting.Diagnostics",
        "Microsoft.AspNetCore.Server.Kestrel",
        "Microsoft.AspNetCore.Routing",
        "Microsoft.AspNetCore.Http",
        "Microsoft.AspNetCore.RateLimiting",
    ];

    public static void ConfigureServices(
        WebApplicationBuilder builder, LumotuneServerOptions options, ILumotuneStore store, FaultSwitch faults, TimeProvider? clock = null)
    {
        Validate(options);
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxRequestBodySize = Math.Max(MaxRequestBodyBytes, options.Limits.MaxEventLogUploadBytes + 1024L);
            kestrel.Limits.RequestHeadersTimeout = TimeSpan.FromSeconds(15);
        });

        var services = builder.Services;
        // These categories write request lines, query strings included, and the query carries device ids and
        // signatures. Added after the configured rules, so that only a provider-specific rule can lower them.
        services.PostConfigure<LoggerFilterOptions>(filters =>
        {
            foreach (var category in UrlLoggingCategories)
            {
                filters.Rules.Add(new LoggerFilterRule(null, category, LogLevel.Warning, null));
            }
        });
        services.AddSingleton(options);
        services.AddSingleton(store);
        services.AddSingleton(faults);
        services.AddSingleton(clock ?? TimeProvider.System);
        services.AddSingleton(new RequestSignature(options.Signature.Secret));
        services.AddSingleton<DeviceDirectory>();
        services.AddSingleton<RequestGuard>();
        services.AddSingleton<CatalogueService>();
        services.AddLumotuneRateLimits(options.RateLimits);
    }

    public static void ConfigurePipeline(WebApplication app)
    {
        var options = app.Services.GetRequiredService<LumotuneServerOptions>();
        app.UseMiddleware<FaultMiddleware>();
        app.UseMiddleware<ErrorMiddleware>();
        app.UseRouting();
        app.UseRateLimiter();

        app.MapTimeEndpoints();
        app.MapIdentityEndpoints();
        app.MapConfigEndpoints();
        app.MapPromptEndpoints();
        app.MapRemoteConfigEndpoints();
        app.MapPushTokenEndpoints();
        app.MapEventLogEndpoints();
        app.MapStageEndpoints();
        app.MapFavoriteEndpoints();
        app.MapUnlockEndpoints();
        app.MapResultEndpoints();
        app.MapFeedbackEndpoints();
        app.MapContentEndpoints();
        if (options.EnableFaultEndpoint)
        {
            app.MapFaultEndpoints();
        }

        app.MapFallback(() => Protocol.ApiResult.NotFound("no such endpoint"));
    }

    /// <summary>Migrates the database and stores the default configuration documents that are not there yet.</summary>
    public static async Task PrepareStoreAsync(ILumotuneStore store, LumotuneServerOptions options, CancellationToken cancellationToken)
    {
        await store.MigrateAsync(cancellationToken);
        var now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        await store.SeedConfigDocumentAsync(DefaultDocuments.AppConfig, DefaultDocuments.AppConfigJson(), now, cancellationToken);
        await store.SeedConfigDocumentAsync(DefaultDocuments.DynamicConfig, DefaultDocuments.DynamicConfigJson(), now, cancellationToken);
        await store.SeedConfigDocumentAsync(DefaultDocuments.AdConfig, DefaultDocuments.AdConfigJson(options.Ads), now, cancellationToken);
        await store.SeedConfigDocumentAsync(DefaultDocuments.RemoteConfig, DefaultDocuments.RemoteConfigJson(), now, cancellationToken);
    }

    public static void WarnAboutDefaults(WebApplication app, LumotuneServerOptions options)
    {
        var defaults = ServerConfiguration.Defaults();
        if (options.Signature.Secret == defaults.Signature.Secret)
        {
            app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Lumotune.Server")
                .LogWarning("The request signature secret is the built-in default; set Server:Signature:Secret for a public deployment");
        }
    }

    private static void Validate(LumotuneServerOptions options)
    {
        if (string.IsNullOrEmpty(options.Signature.Secret))
        {
            throw new InvalidOperationException("Server:Signature:Secret is not set");
        }

        if (options.TimestampToleranceSeconds <= 0)
        {
            throw new InvalidOperationException("Server:TimestampToleranceSeconds must be positive");
        }

        if (options.PublicBaseUrl.Length > 0 && !Uri.TryCreate(options.PublicBaseUrl, UriKind.Absolute, out _))
        {
            throw new InvalidOperationException("Server:PublicBaseUrl must be an absolute URL");
        }
    }
}
