/*
 * Speaks just enough HTTP/1.1 over a raw TcpListener to fail on purpose. The constructor binds the
 * port and starts the accept loop, which gives each connection its own ServeAsync task; that task
 * cuts the byte stream into requests, counts them and answers by the one fault chosen at
 * construction. Connection tasks and the test's thread share the counters, hence Interlocked and
 * Volatile, and the list of held connections, hence its lock. Dispose cancels the token that the
 * loops watch and frees the port.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Cheesefall.Leaderboards.Tests;

/// <summary>
/// A service in trouble on a loopback port: every request is answered 429 (with a Retry-After), or 500, or read and
/// never answered; or only a sign-in is answered 429, the boards' reads with an empty board. Stands where the real
/// server stood, on its port, while the test says.
/// </summary>
public sealed class FaultyService : IDisposable
{
    public enum Fault { TooMany, Broken, Silent, SignInTooMany }

    readonly TcpListener listener;
    readonly CancellationTokenSource stop = new();
    /// <summary>
    /// Connections read from but left unanswered. ServeAsync leaves these open when it returns, so
    /// Dispose has to close them.
    /// </summary>
    readonly List<TcpClient> held = new();
    readonly Fault fault;
    int requests, signIns;

    public FaultyService(int port, Fault fault)
    {
        this.fault = fault;
        listener = new TcpListener(IPAddress.Loopback, port);
        // Set before Start, which binds: the port may have been the real server's a moment ago,
        // with old connections still lingering on it.
        listener.Server.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
        listener.Start();
        _ = AcceptAsync();
    }

    public const int RetryAfterSeconds = 7;

    /// <summary>Requests read so far.</summary>
    public int Requests => Volatile.Read(ref requests);

    /// <summary>Sign-ins (POST /v1/players) read so far.</summary>
    public int SignIns => Volatile.Read(ref signIns);

    async Task AcceptAsync()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient c;
            try { c = await listener.AcceptTcpClientAsync(stop.Token); }
            catch (Exception) { return; }
            _ = ServeAsync(c);
        }
    }

    async Task ServeAsync(TcpClient c)
    {
        var stream = c.GetStream();
        var buffer = new byte[64 * 1024];
        var seen = new StringBuilder();
        try
        {
            while (!stop.IsCancellationRequested)
            {
                // One request: its head, then its body as long as it says.
                int end;
                // Looks in what is already buffered before reading, so a request that arrived
                // together with the last one is not missed.
                while ((end = seen.ToString().IndexOf("\r\n\r\n", StringComparison.Ordinal)) < 0)
                {
                    int n = await stream.ReadAsync(buffer, stop.Token);
                    if (n == 0) return;
                    // Latin-1 turns each byte into exactly one char, so lengths in seen are byte
                    // counts and can be compared with Content-Length.
                    seen.Append(Encoding.Latin1.GetString(buffer, 0, n));
                }
                string head = seen.ToString(0, end);
                int length = 0;
                foreach (var line in head.Split("\r\n"))
                    if (line.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase)) length = int.Parse(line[15..].Trim());
                // The 4 is the blank line's \r\n\r\n: a head of 120 bytes with Content-Length 30
                // is complete at 154.
                while (seen.Length < end + 4 + length)
                {
                    int n = await stream.ReadAsync(buffer, stop.Token);
                    if (n == 0) return;
                    seen.Append(Encoding.Latin1.GetString(buffer, 0, n));
                }
                seen.Remove(0, end + 4 + length);
                // Counted once the whole request is in and before any answer, so unanswered
                // requests count too.
                Interlocked.Increment(ref requests);
                // The space after the path keeps longer paths under /v1/players/ from counting as
                // sign-ins.
                bool signIn = head.StartsWith("POST /v1/players ", StringComparison.Ordinal);
                if (signIn) Interlocked.Increment(ref signIns);
                if (fault == Fault.SignInTooMany && !signIn)
                {
                    const string empty = "{\"board\":\"level\",\"window\":\"all\",\"entries\":[],\"next\":null}";
                    await stream.WriteAsync(Encoding.UTF8.GetBytes("HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nContent-Length: " + empty.Length + "\r\n\r\n" + empty), stop.Token);
                    continue;
                }
                if (fault == Fault.Silent)
                {
                    // Must be listed before returning, because the finally block disposes a
                    // connection it doesn't find here.
                    lock (held) held.Add(c);
                    return;
                }
                bool tooMany = fault is Fault.TooMany or Fault.SignInTooMany;
                string body = tooMany
                    ? "{\"title\":\"Too many requests\",\"status\":429,\"code\":\"rate\",\"detail\":\"too many requests from here\"}"
                    : "{\"title\":\"Oops\",\"status\":500,\"detail\":\"the server failed\"}";
                string status = tooMany ? "429 Too Many Requests" : "500 Internal Server Error";
                string answer = "HTTP/1.1 " + status + "\r\nContent-Type: application/problem+json\r\nContent-Length: " + Encoding.UTF8.GetByteCount(body) + "\r\n"
                    + (tooMany ? "Retry-After: " + RetryAfterSeconds + "\r\n" : "") + "\r\n" + body;
                await stream.WriteAsync(Encoding.UTF8.GetBytes(answer), stop.Token);
            }
        }
        catch (Exception) { }
        finally
        {
            bool keep;
            lock (held) keep = held.Contains(c);
            if (!keep) c.Dispose();
        }
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        lock (held) foreach (var c in held) c.Dispose();
    }
}
