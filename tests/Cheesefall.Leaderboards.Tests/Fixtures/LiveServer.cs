using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;

namespace Cheesefall.Leaderboards.Tests;

/// <summary>
/// The real server started in this process, listening on a free loopback port as it would for players (the game's
/// own network client talks to it over TCP), on a data folder of its own; stopped and started again on the same
/// folder and port when the test says.
/// </summary>
public sealed class LiveServer : IAsyncDisposable
{
    readonly string folder;
    readonly string[] extra;
    WebApplication? app;

    LiveServer(string folder, string[] extra)
    {
        this.folder = folder;
        this.extra = extra;
    }

    public int Port { get; private set; }
    public Uri Address => new("http://127.0.0.1:" + Port + "/");

    /// <summary>Started on a free port (or <paramref name="port"/>), with the game built beside the tests as its checker.</summary>
    public static async Task<LiveServer> StartAsync(string folder, int port = 0, params string[] extra)
    {
        var s = new LiveServer(folder, extra) { Port = port };
        await s.StartAsync();
        return s;
    }

    public async Task StartAsync()
    {
        string[] args =
        [
            "--urls=http://127.0.0.1:" + Port,
            "--Storage:DataFolder=" + folder,
            "--Server:Secret=" + LeaderboardApp.Secret,
            "--Checker:Workers=1",
            // Runs recorded headless are played in far less time than they hold: the wall-time rule is the API tests'.
            "--Tickets:WallToleranceSeconds=100000",
            "--Logging:LogLevel:Default=Warning",
            .. extra,
        ];
        app = LeaderboardServer.Build(args);
        await app.StartAsync();
        var bound = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        Port = new Uri(bound).Port;
    }

    /// <summary>Stops the server (the port goes quiet); <see cref="StartAsync"/> starts it again on the same folder and port.</summary>
    public async Task StopAsync()
    {
        if (app == null) return;
        await app.StopAsync();
        await app.DisposeAsync();
        app = null;
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync();
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }
}
