using System.Net;
using Cheesefall.Leaderboards;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.DependencyInjection.Extensions;

try
{
    var app = LeaderboardServer.Build(args);
    await app.RunAsync();
    return 0;
}
catch (ConfigurationError e)
{
    Console.Error.WriteLine("cheesefall-leaderboards: " + e.Message);
    return 2;
}

/// <summary>
/// The leaderboard service: a JSON API under /v1 on the public listener (127.0.0.1:5080 unless --urls says
/// otherwise), moderation under /admin/v1 on a loopback listener of its own, the boards in SQLite in a data folder or
/// in PostgreSQL, and runs checked by playing their replays with the game itself.
/// </summary>
public static class LeaderboardServer
{
    public const string DefaultUrls = "http://127.0.0.1:5080";

    public static WebApplication Build(string[] args)
    {
        var builder = WebApplication.CreateBuilder(args);
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        builder.Logging.AddSimpleConsole(o => { o.SingleLine = true; o.TimestampFormat = "yyyy-MM-ddTHH:mm:ss.fffzzz "; });
        var services = builder.Services;
        services.AddSingleton(sp =>
        {
            var s = new ServerSettings();
            sp.GetRequiredService<IConfiguration>().Bind(s);
            return s;
        });
        services.TryAddSingleton(TimeProvider.System);
        services.TryAddSingleton<ISeedSource, RandomSeeds>();
        services.AddSingleton<DataFolder>();
        services.AddSingleton(sp => sp.GetRequiredService<DataFolder>().Keys);
        services.AddSingleton<TicketBook>();
        services.AddSingleton(sp => sp.GetRequiredService<DataFolder>().OpenStore());
        services.TryAddSingleton<IRunChecker>(sp => new WorkerPool(sp.GetRequiredService<ServerSettings>().Checker, sp.GetRequiredService<ILogger<WorkerPool>>()));
        services.AddSingleton<CheckQueue>();
        services.AddHostedService<Startup>();
        services.AddHostedService(sp => sp.GetRequiredService<CheckQueue>());
        services.AddProblemDetails();
        services.AddOptions<KestrelServerOptions>().Configure<ServerSettings, IConfiguration>((k, s, config) => ConfigureKestrel(k, s, config));
        services.AddTransient<IStartupFilter, OwnListeners>();
        RateLimits.Add(services);

        var app = builder.Build();
        var settings = app.Services.GetRequiredService<ServerSettings>();
        app.UseExceptionHandler();
        app.UseStatusCodePages();
        // The admin paths exist on the admin listener only, and only it serves them.
        app.Use(async (http, next) =>
        {
            bool adminPath = http.Request.Path.StartsWithSegments("/admin");
            bool onAdmin = AdminEndpoints.OnAdminListener(http, settings.Admin);
            if (adminPath != onAdmin)
            {
                await Problems.NotFound("route", "no such resource").ExecuteAsync(http);
                return;
            }
            await next(http);
        });
        app.UseRateLimiter();
        var api = app.MapGroup("/v1");
        PlayerEndpoints.Map(api);
        TicketEndpoints.Map(api);
        RunEndpoints.Map(api);
        BoardEndpoints.Map(api);
        AdminEndpoints.Map(app, settings.Admin);
        return app;
    }

    static void ConfigureKestrel(KestrelServerOptions k, ServerSettings s, IConfiguration config)
    {
        k.AddServerHeader = false;
        var limits = k.Limits;
        limits.MaxRequestBodySize = s.Limits.ReplayBytes / 3 * 4 + 8192;
        limits.MaxRequestHeadersTotalSize = 16 * 1024;
        limits.MaxRequestHeaderCount = 50;
        limits.MaxRequestLineSize = 8 * 1024;
        limits.RequestHeadersTimeout = TimeSpan.FromSeconds(10);
        limits.KeepAliveTimeout = TimeSpan.FromSeconds(60);
        limits.MaxConcurrentConnections = 4096;
        limits.MaxConcurrentUpgradedConnections = 0;
        foreach (string url in (config["urls"] ?? DefaultUrls).Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var (address, port) = ParseUrl(url);
            k.Listen(address, port);
        }
        if (s.Admin.Key != null)
        {
            if (s.Admin.Key.Length < 16) throw new ConfigurationError("the admin key (Admin:Key) is shorter than 16 characters");
            k.Listen(IPAddress.Loopback, s.Admin.Port);
        }
    }

    /// <summary>
    /// The host hands the server the addresses "urls" names as it starts; Kestrel listens where
    /// <see cref="ConfigureKestrel"/> says (those same addresses, and the admin listener) and would warn at every start
    /// that it is "overriding" them: they are taken back before it binds (it lists the ones it bound once it has).
    /// </summary>
    sealed class OwnListeners : IStartupFilter
    {
        public Action<IApplicationBuilder> Configure(Action<IApplicationBuilder> next) => app =>
        {
            if (app.ServerFeatures.Get<IServerAddressesFeature>()?.Addresses is { IsReadOnly: false } given) given.Clear();
            next(app);
        };
    }

    /// <summary>An http URL to listen on: http://ADDRESS:PORT, the address an IP, localhost or * (every address).</summary>
    static (IPAddress address, int port) ParseUrl(string url)
    {
        if (!Uri.TryCreate(url.Replace("://*", "://0.0.0.0", StringComparison.Ordinal).Replace("://+", "://0.0.0.0", StringComparison.Ordinal), UriKind.Absolute, out var uri)
            || uri.Scheme != "http" || uri.IsDefaultPort && !url.Contains(":80", StringComparison.Ordinal))
            throw new ConfigurationError("the listening address " + url + " should be http://ADDRESS:PORT (TLS belongs to a proxy in front)");
        IPAddress address = uri.Host == "localhost" ? IPAddress.Loopback : IPAddress.TryParse(uri.Host.Trim('[', ']'), out var ip) ? ip
            : throw new ConfigurationError("the listening address " + url + " names a host; give an IP address, localhost or *");
        return (address, uri.Port);
    }

    /// <summary>Before the first request: the tables made, runs a killed server was checking released, the checkers started.</summary>
    sealed class Startup(Store store, IRunChecker checker, ServerSettings settings, IServer server, IHostApplicationLifetime life, ILogger<Startup> log) : IHostedService
    {
        public async Task StartAsync(CancellationToken ct)
        {
            await store.MigrateAsync();
            // The embedded database has this one server (the data folder is locked): what was being checked when it
            // stopped is nobody's now. On PostgreSQL the leases run out instead.
            if (store.Dialect is SqliteDialect)
            {
                int released = await store.ReleaseAllLeasesAsync();
                if (released > 0) log.LogInformation("{Runs} runs left mid-check are waiting to be checked again", released);
            }
            await checker.StartAsync(ct);
            life.ApplicationStarted.Register(() =>
            {
                var addresses = server.Features.Get<IServerAddressesFeature>()?.Addresses;
                log.LogInformation("listening on {Addresses} ({Store}; {Builds} checker builds, {Capacity} checks at once{Admin})",
                    addresses is { Count: > 0 } ? string.Join(", ", addresses) : "(no address: a test server)", store.Dialect.Name, checker.Builds.Count, checker.Capacity,
                    settings.Admin.Key != null ? "; admin on 127.0.0.1:" + settings.Admin.Port : "");
            });
        }

        public Task StopAsync(CancellationToken ct) => Task.CompletedTask;
    }
}

/// <summary>
/// The data folder: the embedded database, the generated secret, and a lock that keeps a second server off the same
/// folder (two writers on one SQLite file from two processes would wait on each other at best).
/// </summary>
public sealed class DataFolder : IDisposable
{
    readonly ServerSettings settings;
    FileStream? lockFile;

    public DataFolder(ServerSettings settings)
    {
        this.settings = settings;
        Path = settings.Storage.DataFolder is { Length: > 0 } d ? System.IO.Path.GetFullPath(d)
            : System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "cheesefall-leaderboards");
        // The folder holds the secret and every player's data: its owner's alone when it is made.
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(Path);
        else Directory.CreateDirectory(Path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        Keys = ServerKeys.Load(settings.Server.Secret, Path);
    }

    public string Path { get; }
    public ServerKeys Keys { get; }

    public Store OpenStore()
    {
        if (!string.IsNullOrWhiteSpace(settings.Storage.Postgres)) return new Store(new PostgresDialect(settings.Storage.Postgres));
        try
        {
            lockFile = new FileStream(System.IO.Path.Combine(Path, "leaderboards.lock"), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException)
        {
            throw new ConfigurationError("another server is using the data folder " + Path + " (give this one its own with --Storage:DataFolder=PATH)");
        }
        string db = System.IO.Path.Combine(Path, "leaderboards.db");
        // Made the owner's alone; SQLite gives its journal files the same permissions.
        if (!File.Exists(db) && !OperatingSystem.IsWindows())
            new FileStream(db, new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite }).Dispose();
        return new Store(new SqliteDialect(db));
    }

    public void Dispose() => lockFile?.Dispose();
}
public partial class Program;
