/*
 * Answers HTTP requests with prepared replies over a plain TcpListener, so download code can be
 * tested through real sockets on the local machine. The constructor starts AcceptLoop, which gives
 * each connection its own Handle task; Handle reads one request head, notes the path in Requests,
 * looks it up in _routes, writes the reply and closes the connection. Tests call Serve while these
 * tasks may be running, so routes and requests are kept in concurrent collections. Dispose cancels
 * _stop, the token that accepting, reading, delaying and writing all share.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Loghaul.Game.Tests.Monetization;

/// <summary>
/// A small HTTP/1.1 server on 127.0.0.1 for download tests: each path answers with a fixed status and body, can
/// wait before answering, can leave out the length header so the body is read to the end of the connection, and can
/// add headers of its own (a redirect's address, an encoding).
/// </summary>
public sealed class LoopbackHttpServer : IDisposable
{
    /// <summary>
    /// Each entry of Headers is a whole line such as "Location: /other", without its line ending,
    /// which Handle appends.
    /// </summary>
    public sealed record Answer(int Status, byte[] Body, int DelayMs = 0, bool SendLength = true, string[]? Headers = null);

    /// <summary>
    /// Port 0 lets the system choose a free port, so servers do not compete for a fixed number.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// Paths match exactly, with case and query: "/a" and "/a?x=1" are two routes.
    /// </summary>
    private readonly ConcurrentDictionary<string, Answer> _routes = new(StringComparer.Ordinal);
    private readonly Task _loop;

    public LoopbackHttpServer()
    {
        // The listener must start first: only then does LocalEndpoint hold the port that was
        // chosen, and only then can AcceptLoop accept.
        _listener.Start();
        BaseUrl = $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}";
        _loop = Task.Run(AcceptLoop);
    }

    public string BaseUrl { get; }

    /// <summary>Paths (with query) asked for, in order of arrival.</summary>
    public ConcurrentQueue<string> Requests { get; } = new();

    public string Url(string path) => BaseUrl + path;

    /// <summary>
    /// Serving a path again replaces its answer, so a test can change the reply between two
    /// requests.
    /// </summary>
    public void Serve(string path, Answer answer) => _routes[path] = answer;

    public void Serve(string path, string text, int status = 200) => Serve(path, new Answer(status, Encoding.UTF8.GetBytes(text)));

    public void Serve(string path, byte[] body, int status = 200) => Serve(path, new Answer(status, body));

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            // Cancelling the token or stopping the listener makes the accept throw, and that ends
            // the loop.
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            // Not awaited, so one delayed answer does not hold up other connections.
            _ = Task.Run(() => Handle(client));
        }
    }

    private async Task Handle(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var head = new StringBuilder();
                var one = new byte[1];
                // Reads byte by byte up to the blank line that ends the head, giving up at 16384
                // characters. A request body is not read.
                while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal) && head.Length < 16384)
                {
                    // Zero bytes means the client closed before finishing its head; such a request
                    // is not recorded.
                    if (await stream.ReadAsync(one, _stop.Token) == 0) return;
                    head.Append((char)one[0]);
                }
                var requestLine = head.ToString().Split("\r\n")[0].Split(' ');
                // "GET /a?x=1 HTTP/1.1" splits into three parts, and the middle one, query
                // included, is the route key.
                var path = requestLine.Length > 1 ? requestLine[1] : "/";
                // Recorded before the delay, so a test sees the request even if the client stops
                // waiting for the answer.
                Requests.Enqueue(path);
                var answer = _routes.TryGetValue(path, out var a) ? a : new Answer(404, Encoding.UTF8.GetBytes("<html>not found</html>"));
                if (answer.DelayMs > 0) await Task.Delay(answer.DelayMs, _stop.Token);
                var header = new StringBuilder($"HTTP/1.1 {answer.Status} {(answer.Status == 200 ? "OK" : "Error")}\r\n");
                header.Append("Content-Type: application/octet-stream\r\nConnection: close\r\n");
                // Without this line the client finds the end of the body only when the connection
                // closes.
                if (answer.SendLength) header.Append($"Content-Length: {answer.Body.Length}\r\n");
                foreach (var extra in answer.Headers ?? []) header.Append(extra).Append("\r\n");
                header.Append("\r\n");
                await stream.WriteAsync(Encoding.ASCII.GetBytes(header.ToString()), _stop.Token);
                await stream.WriteAsync(answer.Body, _stop.Token);
                await stream.FlushAsync(_stop.Token);
            }
            catch (Exception) { /* the client went away or the server stops */ }
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        // The loop reads _stop, so it gets up to two seconds to end before _stop is disposed.
        try { _loop.Wait(TimeSpan.FromSeconds(2)); } catch (AggregateException) { }
        _stop.Dispose();
    }

    /// <summary>A 24-bit BMP of one colour: a picture any decoder reads, made without a picture library.</summary>
    public static byte[] Bmp(int w, int h, byte r, byte g, byte b)
    {
        // BMP rows are padded to a multiple of four bytes: w = 1 gives (3 + 3) & ~3 = 4, and w = 4
        // gives 15 & ~3 = 12.
        int row = (w * 3 + 3) & ~3;
        // The pixels start after a 14-byte file header and a 40-byte info header, 54 bytes in all.
        int size = 54 + row * h;
        var bmp = new byte[size];
        void I32(int at, int v) => BitConverter.TryWriteBytes(bmp.AsSpan(at, 4), v);
        bmp[0] = (byte)'B';
        bmp[1] = (byte)'M';
        I32(2, size);
        I32(10, 54);
        I32(14, 40);
        I32(18, w);
        I32(22, h);
        bmp[26] = 1;
        bmp[28] = 24;
        I32(34, row * h);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int at = 54 + y * row + x * 3;
                // BMP stores blue first, then green, then red.
                bmp[at] = b;
                bmp[at + 1] = g;
                bmp[at + 2] = r;
            }
        return bmp;
    }
}
