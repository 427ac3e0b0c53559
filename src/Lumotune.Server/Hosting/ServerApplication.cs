using System.Net;
using Lumotune.Content.Protocol;
using Lumotune.Server.AdNetwork;
using Microsoft.AspNetCore.HttpOverrides;
using Lumotune.Server.Catalogue;
using Lumotune.Server.Faults;
using Lumotune.Server.Features;
using Lumotune.Server.Push;
using Lumotune.Server.Security;
using Lumotune.Server.Shared;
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
            // Kestrel answers requests over its own limits with an empty 414 or 431; with its limits well above
            // ours, RequestLimitsMiddleware answers most oversized requests itself, with an envelope.
            kestrel.Limits.MaxRequestLineSize = Math.Max(kestrel.Limits.MaxRequestLineSize, options.Limits.MaxUrlBytes * 4);
            kestrel.Limits.MaxRequestHeadersTotalSize = Math.Max(kestrel.Limits.MaxRequestHeadersTotalSize, options.Limits.MaxHeaderBytes * 4);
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
        services.AddSingleton<SharedStore>();
        services.AddHostedService<StoreMaintenance>();
        services.AddSingleton<ContentDigests>();
        services.AddSingleton<AccountCache>();
        services.AddSingleton<ConfigurationCache>();
        services.AddSingleton<SeenSignatures>();
        services.AddSingleton<DeviceDirectory>();
        services.AddSingleton<RequestGuard>();
        services.AddSingleton<CatalogueService>();
        services.AddSingleton<AdNetworkRates>();
        services.AddSingleton<PushSignals>();
        services.AddLumotuneRateLimits(options);
    }

    public static void ConfigurePipeline(WebApplication app)
    {
        var options = app.Services.GetRequiredService<LumotuneServerOptions>();
        if (ForwardedHeadersFrom(options.ForwardedHeaders) is { } forwarded)
        {
            app.UseForwardedHeaders(forwarded);
        }

        app.UseMiddleware<FaultMiddleware>();
        app.UseMiddleware<ErrorMiddleware>();
        app.UseMiddleware<RequestLimitsMiddleware>();
        app.UseRouting();
        app.UseRateLimiter();

        app.MapHealthEndpoints();
        app.MapTimeEndpoints();
        app.MapIdentityEndpoints();
        app.MapConfigEndpoints();
        app.MapPromptEndpoints();
        app.MapRemoteConfigEndpoints();
        app.MapPushTokenEndpoints();
        app.MapPushEndpoints();
        app.MapEventLogEndpoints();
        app.MapStageEndpoints();
        app.MapFavoriteEndpoints();
        app.MapUnlockEndpoints();
        app.MapResultEndpoints();
        app.MapFeedbackEndpoints();
        app.MapContentEndpoints();
        app.MapAdNetworkEndpoints();
        if (options.EnableFaultEndpoint)
        {
            app.MapFaultEndpoints();
            app.MapAdRateEndpoints();
        }

        if (options.EnablePushAdminEndpoint)
        {
            app.MapPushAdminEndpoints();
        }

        // Every unknown path, file-like names included, gets the envelope.
        app.MapFallback("{**path}", () => Protocol.ApiResult.NotFound("no such endpoint"));
        LoadCatalogue(app);
        // Connected and subscribed before the first request: made on demand, the first burst of requests would all
        // wait on one thread's blocking connect.
        _ = app.Services.GetRequiredService<AccountCache>();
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
        await AdInventorySeeder.SeedAsync(store, options, now, cancellationToken);
    }

    /// <summary>
    /// Loads the catalogue before the server listens, so that no request ever sees it empty; a missing or broken
    /// file is logged and leaves the catalogue empty until a good one appears.
    /// </summary>
    public static void LoadCatalogue(WebApplication app) => app.Services.GetRequiredService<CatalogueService>().LoadNow();

    /// <summary>Forwarded headers believed only from the configured proxies; null when none are configured.</summary>
    internal static ForwardedHeadersOptions? ForwardedHeadersFrom(ForwardedHeadersSettings settings)
    {
        if (settings.KnownProxies.Length == 0 && settings.KnownNetworks.Length == 0)
        {
            return null;
        }

        var forwarded = new ForwardedHeadersOptions
        {
            // Not the host: content URLs come from the setting or the validated Host header of the request itself.
            ForwardedHeaders = ForwardedHeaders.XForwardedFor | ForwardedHeaders.XForwardedProto,
            ForwardLimit = 1,
        };
        forwarded.KnownProxies.Clear();
        forwarded.KnownIPNetworks.Clear();
        foreach (var proxy in settings.KnownProxies)
        {
            forwarded.KnownProxies.Add(IPAddress.TryParse(proxy, out var address)
                ? address
                : throw new InvalidOperationException($"Server:ForwardedHeaders:KnownProxies holds \"{proxy}\", which is not an IP address"));
        }

        foreach (var network in settings.KnownNetworks)
        {
            forwarded.KnownIPNetworks.Add(System.Net.IPNetwork.TryParse(network, out var parsed)
                ? parsed
                : throw new InvalidOperationException($"Server:ForwardedHeaders:KnownNetworks holds \"{network}\", which is not a CIDR network"));
        }

        return forwarded;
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

        if (options.PublicBaseUrl.Length > 0
            && (!Uri.TryCreate(options.PublicBaseUrl, UriKind.Absolute, out var publicBase) || publicBase.Scheme is not ("http" or "https")))
        {
            throw new InvalidOperationException("Server:PublicBaseUrl must be an absolute http or https URL");
        }

        _ = ForwardedHeadersFrom(options.ForwardedHeaders);
    }
}
