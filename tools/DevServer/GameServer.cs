using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Threading.Channels;

namespace Ravo.DevServer;

/// <summary>
/// The development game server: accepts TCP clients, greets each with a fresh connection key, answers echo,
/// relays chat to everyone, counts heartbeats and obeys the test controls (see <see cref="GameCommands"/>).
/// Tests run it in-process and drive clients through <see cref="GameSession"/>.
/// </summary>
public sealed class GameServer : IAsyncDisposable
{
    public const int DefaultMaxBodyLength = 16 * 1024 * 1024;

    readonly TcpListener _listener;
    readonly TextWriter _log;
    readonly CancellationTokenSource _cts = new();
    readonly ConcurrentDictionary<int, GameSession> _sessions = new(); // greeted
    readonly ConcurrentDictionary<int, GameSession> _open = new();     // accepted and not yet closed
    readonly Channel<GameSession> _accepted = Channel.CreateUnbounded<GameSession>();
    Task _acceptLoop = Task.CompletedTask;
    int _nextId;

    /// <param name="address">Address to listen on.</param>
    /// <param name="port">Port; 0 picks a free one (see <see cref="Port"/> after <see cref="Start"/>).</param>
    /// <param name="baseCfg">The scrambling stride, the same as the client's.</param>
    /// <param name="log">Where the server's console lines go; none: they are dropped.</param>
    public GameServer(IPAddress address, int port, int baseCfg, TextWriter? log = null)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(baseCfg, 1);
        BaseCfg = baseCfg;
        _listener = new TcpListener(address, port);
        _log = log == null ? TextWriter.Null : TextWriter.Synchronized(log);
    }

    public int BaseCfg { get; }

    /// <summary>Longest body a client may send; a longer, negative or too short length field closes that client.</summary>
    public int MaxBodyLength { get; init; } = DefaultMaxBodyLength;

    public IPEndPoint EndPoint => (IPEndPoint)_listener.LocalEndpoint;

    public int Port => EndPoint.Port;

    /// <summary>Clients connected now (greeted and not yet closed).</summary>
    public IReadOnlyCollection<GameSession> Sessions => _sessions.Values.ToArray();

    /// <summary>Every greeted client, in connection order, for tests to await.</summary>
    public ChannelReader<GameSession> Accepted => _accepted.Reader;

    /// <summary>Raised on the client's read task for every frame received, before the server handles it.</summary>
    public event Action<GameSession, int, ReadOnlyMemory<byte>>? FrameReceived;

    public void Start()
    {
        _listener.Start();
        _acceptLoop = AcceptLoopAsync(_cts.Token);
        Say($"game server listening on {EndPoint} (stride {BaseCfg})");
    }

    async Task AcceptLoopAsync(CancellationToken ct)
    {
        while (!ct.IsCancellationRequested)
        {
            Socket socket;
            try { socket = await _listener.AcceptSocketAsync(ct).ConfigureAwait(false); }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                if (ct.IsCancellationRequested) return;
                continue; // a connection that failed before it was accepted
            }
            var session = new GameSession(this, Interlocked.Increment(ref _nextId), socket, NewKey(), BaseCfg);
            Say($"client {session.Id} connected from {session.Remote}, key {session.Key}");
            _open[session.Id] = session;
            session.Start();
        }
    }

    // Positive, with headroom below int.MaxValue for the client's sequence numbers, and a non-zero low byte so
    // that the scrambling is always exercised.
    static int NewKey()
    {
        while (true)
        {
            int k = RandomNumberGenerator.GetInt32(1, 1 << 30);
            if ((k & 0xFF) != 0) return k;
        }
    }

    internal void Register(GameSession session)
    {
        _sessions[session.Id] = session;
        _accepted.Writer.TryWrite(session);
    }

    internal void Unregister(GameSession session)
    {
        _open.TryRemove(session.Id, out _);
        if (_sessions.TryRemove(session.Id, out _)) Say($"client {session.Id} disconnected");
    }

    internal void OnFrame(GameSession session, int cmd, ReadOnlyMemory<byte> payload) => FrameReceived?.Invoke(session, cmd, payload);

    /// <summary>Sends one frame to every connected client.</summary>
    public Task BroadcastAsync(int cmd, ReadOnlyMemory<byte> payload)
    {
        var sends = new List<Task>();
        foreach (var s in _sessions.Values) sends.Add(SendQuietly(s, cmd, payload));
        return Task.WhenAll(sends);
    }

    static async Task SendQuietly(GameSession s, int cmd, ReadOnlyMemory<byte> payload)
    {
        try { await s.SendAsync(cmd, payload).ConfigureAwait(false); }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
        {
            // That client is going away; the others still hear it.
        }
    }

    internal void Say(string line) => _log.WriteLine(line);

    public async ValueTask DisposeAsync()
    {
        if (_cts.IsCancellationRequested) return;
        _cts.Cancel();
        _listener.Stop();
        await _acceptLoop.ConfigureAwait(false);
        var closing = new List<Task>();
        foreach (var s in _open.Values)
        {
            s.Close();
            closing.Add(s.Completion);
        }
        await Task.WhenAll(closing).ConfigureAwait(false);
        _accepted.Writer.TryComplete();
    }
}
