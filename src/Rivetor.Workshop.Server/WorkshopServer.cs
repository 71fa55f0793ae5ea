using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Rivetor.Workshop.Server;

/// <summary>
/// A running workshop server: the database's REST paths and the file storage's upload and download paths over one
/// store. Started by the server's own program, by the game (in-process, on a free loopback port) and by tests.
/// </summary>
public sealed class WorkshopServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private bool _disposed;

    public WorkshopStore Store { get; }
    public WorkshopOptions Options { get; }

    private WorkshopServer(WebApplication app, WorkshopStore store, WorkshopOptions options)
    {
        _app = app;
        Store = store;
        Options = options;
    }

    /// <summary>The addresses the server listens on, with the real port when a free one was asked for.</summary>
    public IReadOnlyList<string> Urls => _app.Urls.ToList();

    /// <summary>The first address, as the base of the database and storage paths.</summary>
    public Uri BaseUri => new(Urls[0].Replace("0.0.0.0", "127.0.0.1", StringComparison.Ordinal).TrimEnd('/') + "/");

    public string StorageName => Store.Name;

    public static async Task<WorkshopServer> StartAsync(WorkshopOptions options, CancellationToken ct = default)
    {
        var store = string.IsNullOrEmpty(options.Postgres)
            ? await WorkshopStore.OpenSqliteAsync(options.DataDir, ct)
            : await WorkshopStore.OpenPostgresAsync(options.Postgres, ct);
        try
        {
            var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = [], ContentRootPath = AppContext.BaseDirectory });
            builder.WebHost.UseUrls(options.Urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
            builder.WebHost.ConfigureKestrel(k =>
            {
                k.AddServerHeader = false;
                k.Limits.MaxRequestBodySize = WorkshopOptions.MaxFileBytes + 64 * 1024;
                k.Limits.MaxRequestHeadersTotalSize = 32 * 1024;
            });
            if (!options.HandlesSignals) builder.Services.AddSingleton<IHostLifetime, QuietLifetime>();
            builder.Logging.ClearProviders();
            if (options.ConsoleLog)
            {
                builder.Logging.AddSimpleConsole();
                builder.Logging.SetMinimumLevel(LogLevel.Warning);
                builder.Logging.AddFilter("Microsoft.Hosting.Lifetime", LogLevel.Information);
            }
            builder.Services.AddRateLimiter(r =>
            {
                r.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
                r.OnRejected = (c, token) => new ValueTask(WorkshopApi.DatabaseError(c.HttpContext, 429, "Too many requests from this address; try again shortly."));
                r.GlobalLimiter = PartitionedRateLimiter.Create<HttpContext, string>(c => Partition(c, options));
            });
            var app = builder.Build();
            app.UseRateLimiter();
            new WorkshopApi(store, options).Map(app);
            new ShortLinkApi(store, options).Map(app);
            await app.StartAsync(ct);
            return new WorkshopServer(app, store, options);
        }
        catch
        {
            await store.DisposeAsync();
            throw;
        }
    }

    /// <summary>One token bucket per caller address for reads and one for writes.</summary>
    private static RateLimitPartition<string> Partition(HttpContext c, WorkshopOptions o)
    {
        bool read = HttpMethods.IsGet(c.Request.Method) || HttpMethods.IsHead(c.Request.Method);
        int perMinute = read ? o.ReadsPerMinute : o.WritesPerMinute;
        string key = (read ? "read " : "write ") + (c.Connection.RemoteIpAddress?.ToString() ?? "?");
        if (perMinute <= 0) return RateLimitPartition.GetNoLimiter(key);
        int perSecond = Math.Max(1, perMinute / 60);
        return RateLimitPartition.GetTokenBucketLimiter(key, _ => new TokenBucketRateLimiterOptions
        {
            TokenLimit = Math.Max(perSecond, perMinute / 4),
            TokensPerPeriod = perSecond,
            ReplenishmentPeriod = TimeSpan.FromSeconds(1),
            QueueLimit = 0,
            AutoReplenishment = true,
        });
    }

    public Task WaitForShutdownAsync() => _app.WaitForShutdownAsync();

    public async ValueTask DisposeAsync()
    {
        if (_disposed) return;
        _disposed = true;
        await _app.StopAsync();
        await _app.DisposeAsync();
        await Store.DisposeAsync();
    }
}

/// <summary>The lifetime of a server inside another program: it starts and stops when told, and takes no signals.</summary>
internal sealed class QuietLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
