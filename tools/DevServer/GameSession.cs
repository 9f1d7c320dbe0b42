/*
 * Runs one accepted TCP connection from greeting to close. Start launches RunAsync, which sends
 * the greeting, registers the session with the server and then reads frames until the connection
 * ends. ReadLoopAsync unscrambles each frame, checks its sequence number, reports it to the server
 * and waits for HandleAsync to act on it. Replies, broadcasts started by other sessions, floods
 * and stalls run on different tasks, so they share _writeLock. Close cancels _cts, which ends
 * pending reads and writes, and RunAsync's finally block then unregisters the session.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;

namespace Ravo.DevServer;

/// <summary>
/// One client of the game server: its connection key, its own scrambling state, a read loop and one write lock so
/// that frames never interleave. Counters are for tests and the console.
/// </summary>
public sealed class GameSession
{
    /// <summary>
    /// Later errors are still counted in SequenceErrors, but only the first five reach the log.
    /// </summary>
    const int MaxLoggedSequenceErrors = 5;

    readonly GameServer _server;
    readonly Socket _socket;
    readonly NetworkStream _stream;
    readonly FrameCodec _codec;
    readonly SemaphoreSlim _writeLock = new(1, 1);
    readonly CancellationTokenSource _cts = new();
    /// <summary>
    /// Awaited by the read loop before each frame. It is normally complete already; StallAsync
    /// swaps in a delay, possibly from another thread, hence volatile.
    /// </summary>
    volatile Task _readGate = Task.CompletedTask;
    /// <summary>
    /// Changed by the read loop and read from other threads through the properties, hence the
    /// Interlocked and Volatile calls.
    /// </summary>
    int _heartBeats, _framesReceived, _sequenceErrors, _lastSequence;
    volatile bool _replied;

    internal GameSession(GameServer server, int id, Socket socket, int key, int stride)
    {
        _server = server;
        _socket = socket;
        _socket.NoDelay = true;
        // The stream does not own the socket, so Close shuts down and closes the socket itself.
        _stream = new NetworkStream(socket, ownsSocket: false);
        _codec = new FrameCodec(stride);
        Id = id;
        Key = key;
        // Seeding with the key makes Key + 1 the expected number of the client's first frame.
        _lastSequence = key;
        // Read once here because a closed socket can no longer be asked for its remote address.
        Remote = socket.RemoteEndPoint;
    }

    public int Id { get; }
    /// <summary>The connection key sent in the greeting; the client's frames carry Key + 1, Key + 2, ...</summary>
    public int Key { get; }
    public EndPoint? Remote { get; }
    /// <summary>The client answered the greeting.</summary>
    public bool Replied => _replied;
    public int HeartBeats => Volatile.Read(ref _heartBeats);
    public int FramesReceived => Volatile.Read(ref _framesReceived);
    /// <summary>Frames whose key field was not the previous one plus one.</summary>
    public int SequenceErrors => Volatile.Read(ref _sequenceErrors);
    public int LastSequence => Volatile.Read(ref _lastSequence);
    /// <summary>Completes when the connection has closed.</summary>
    public Task Completion { get; private set; } = Task.CompletedTask;

    /// <summary>
    /// The server adds the session to its open table before this call, since RunAsync's finally
    /// block removes it again and may run early.
    /// </summary>
    internal void Start() => Completion = RunAsync();

    async Task RunAsync()
    {
        try
        {
            // The greeting is the first body this connection handles: scrambled with its own length's low byte.
            var greeting = _codec.Encode(GameCommands.Greeting, Key, Encoding.UTF8.GetBytes($"{{\"id\":{Id}}}"));
            // Must follow the greeting's Encode, because SetKey also ends the codec's first-body
            // state. For id 7 the payload {"id":7} is 8 bytes, so the body is 16 bytes and the
            // greeting is scrambled with 16; later bodies use the key's low byte.
            _codec.SetKey(Key);
            await WriteRawAsync(greeting).ConfigureAwait(false);
            // Registering only after the greeting is written keeps a broadcast from reaching the
            // client ahead of it.
            _server.Register(this);
            await ReadLoopAsync(_cts.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or OperationCanceledException or EndOfStreamException)
        {
            // The client went away or the server closed the connection.
        }
        finally
        {
            // Does nothing if the session was already closed, for example by DropAsync.
            Close();
            _server.Unregister(this);
        }
    }

    async Task ReadLoopAsync(CancellationToken ct)
    {
        var header = new byte[4];
        while (!ct.IsCancellationRequested)
        {
            // Checked between frames, so a stall requested by a frame takes effect before the next
            // one is read.
            await _readGate.ConfigureAwait(false);
            await _stream.ReadExactlyAsync(header, ct).ConfigureAwait(false);
            int length = BinaryPrimitives.ReadInt32BigEndian(header);
            if (length == 0) continue; // a bare length field carries nothing
            // Checked before the body is allocated, so a client cannot make the server reserve
            // more than MaxBodyLength. Negative lengths fail the first test, and returning leads
            // to Close in RunAsync.
            if (length < FrameCodec.MinBodyLength || length > _server.MaxBodyLength)
            {
                _server.Say($"client {Id}: bad frame length {length}, closing");
                return;
            }
            // A new array per frame lets event handlers and pending sends keep the payload while
            // the loop reads on.
            var body = new byte[length];
            await _stream.ReadExactlyAsync(body, ct).ConfigureAwait(false);
            // The command and sequence number are scrambled too, so this must come before they are
            // read.
            _codec.Handle(body);
            int cmd = BinaryPrimitives.ReadInt32BigEndian(body);
            int sequence = BinaryPrimitives.ReadInt32BigEndian(body.AsSpan(4));
            CheckSequence(cmd, sequence);
            Interlocked.Increment(ref _framesReceived);
            var payload = body.AsMemory(FrameCodec.MinBodyLength);
            _server.OnFrame(this, cmd, payload);
            await HandleAsync(cmd, payload).ConfigureAwait(false);
        }
    }

    void CheckSequence(int cmd, int sequence)
    {
        int expected = unchecked(_lastSequence + 1);
        // The received number becomes the new base even when it is wrong, so one gap counts once.
        // With key 100, frames 101, 103, 104 give a single error, at 103.
        Volatile.Write(ref _lastSequence, sequence);
        if (sequence == expected) return;
        if (Interlocked.Increment(ref _sequenceErrors) <= MaxLoggedSequenceErrors)
            _server.Say($"client {Id}: command {cmd} carries sequence {sequence}, expected {expected}");
    }

    async Task HandleAsync(int cmd, ReadOnlyMemory<byte> payload)
    {
        switch (cmd)
        {
            case GameCommands.GreetingReply:
                _replied = true;
                break;
            case GameCommands.HeartBeat:
                Interlocked.Increment(ref _heartBeats);
                break;
            case GameCommands.Echo:
                await SendAsync(GameCommands.Echo, payload).ConfigureAwait(false);
                break;
            case GameCommands.Chat:
                // Waits until the send to each registered client, this one included, has finished
                // or failed; only then is this client's next frame read.
                if (TryReadJson(payload, out var chat) && chat.TryGetProperty("text", out var text) && text.ValueKind == JsonValueKind.String)
                    await _server.BroadcastAsync(GameCommands.Chat, Json(new { from = Id, text = text.GetString() })).ConfigureAwait(false);
                else await SendErrorAsync(cmd, "chat needs {\"text\":\"...\"}").ConfigureAwait(false);
                break;
            case GameCommands.SendMalformed:
                if (TryReadJson(payload, out var bad)) await SendMalformedAsync(IntField(bad, "length", -1)).ConfigureAwait(false);
                else await SendErrorAsync(cmd, "payload is not JSON").ConfigureAwait(false);
                break;
            case GameCommands.Stall:
                // Not awaited: the read gate is already set when StallAsync returns, and the write
                // hold goes on in the background. A negative ms becomes 0.
                if (TryReadJson(payload, out var stall)) _ = StallAsync(TimeSpan.FromMilliseconds(Math.Max(0, IntField(stall, "ms", 1000))));
                else await SendErrorAsync(cmd, "payload is not JSON").ConfigureAwait(false);
                break;
            case GameCommands.Drop:
                // Only a JSON true cuts a frame; an empty or unreadable payload means a plain
                // close.
                bool midFrame = TryReadJson(payload, out var drop) && drop.TryGetProperty("midFrame", out var m) && m.ValueKind == JsonValueKind.True;
                await DropAsync(midFrame).ConfigureAwait(false);
                break;
            case GameCommands.Flood:
                // Not awaited, so the client's other frames are still handled during the flood.
                if (TryReadJson(payload, out var flood)) _ = FloodAsync(Math.Max(0, IntField(flood, "count", 1000)));
                else await SendErrorAsync(cmd, "payload is not JSON").ConfigureAwait(false);
                break;
            default:
                await SendErrorAsync(cmd, "unknown command").ConfigureAwait(false);
                break;
        }
    }

    static readonly JsonElement s_emptyObject = JsonDocument.Parse("{}").RootElement.Clone();

    // An empty payload reads as {} so that every field takes its default (a default JsonElement would throw on
    // the first field read).
    static bool TryReadJson(ReadOnlyMemory<byte> payload, out JsonElement root)
    {
        if (payload.IsEmpty)
        {
            root = s_emptyObject;
            return true;
        }
        try
        {
            using var doc = JsonDocument.Parse(payload);
            // The clone outlives the document, which is disposed on leaving this block.
            root = doc.RootElement.Clone();
            // Valid JSON that is not an object, such as [1], is refused as well.
            return root.ValueKind == JsonValueKind.Object;
        }
        catch (JsonException)
        {
            root = default;
            return false;
        }
    }

    static int IntField(JsonElement root, string name, int fallback) =>
        root.ValueKind == JsonValueKind.Object && root.TryGetProperty(name, out var v) && v.TryGetInt32(out var n) ? n : fallback;

    /// <summary>
    /// The default options keep property names as declared, so the anonymous types' member names
    /// are the names on the wire.
    /// </summary>
    internal static byte[] Json<T>(T value) => JsonSerializer.SerializeToUtf8Bytes(value);

    Task SendErrorAsync(int cmd, string error) => SendAsync(GameCommands.Error, Json(new { cmd, error }));

    /// <summary>Sends one frame with this connection's key.</summary>
    public Task SendAsync(int cmd, ReadOnlyMemory<byte> payload) => WriteRawAsync(_codec.Encode(cmd, Key, payload.Span));

    /// <summary>Writes bytes as they are, between whole frames.</summary>
    public async Task WriteRawAsync(ReadOnlyMemory<byte> bytes)
    {
        // The token lets Close release senders still queued for the lock; they get an
        // OperationCanceledException.
        await _writeLock.WaitAsync(_cts.Token).ConfigureAwait(false);
        try { await _stream.WriteAsync(bytes, _cts.Token).ConfigureAwait(false); }
        finally { _writeLock.Release(); }
    }

    /// <summary>Sends a bare length field of <paramref name="length"/> (negative, below 8 or too large: not a frame).</summary>
    public Task SendMalformedAsync(int length)
    {
        // Goes out without the codec, as length fields are never scrambled; -1 is sent as four
        // 0xFF bytes.
        var b = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(b, length);
        return WriteRawAsync(b);
    }

    /// <summary>Neither reads nor writes for <paramref name="duration"/>; what is sent meanwhile waits.</summary>
    public Task StallAsync(TimeSpan duration)
    {
        var resume = Task.Delay(duration);
        _readGate = resume;
        return HoldWritesAsync(resume);
    }

    async Task HoldWritesAsync(Task until)
    {
        // A write already under way finishes first; once the lock is held, later senders queue
        // until the delay ends.
        try { await _writeLock.WaitAsync(_cts.Token).ConfigureAwait(false); }
        catch (OperationCanceledException) { return; }
        try { await until.ConfigureAwait(false); }
        finally { _writeLock.Release(); }
    }

    /// <summary>Closes the connection; with <paramref name="midFrame"/> after the first half of an echo frame.</summary>
    public async Task DropAsync(bool midFrame)
    {
        if (midFrame)
        {
            // The payload is 34 bytes and the frame 46, so the client receives 23 bytes although
            // the length field announces a body of 42.
            var frame = _codec.Encode(GameCommands.Echo, Key, Json(new { text = "this frame is cut short" }));
            try { await WriteRawAsync(frame.AsMemory(0, frame.Length / 2)).ConfigureAwait(false); }
            catch (Exception e) when (e is IOException or OperationCanceledException or ObjectDisposedException) { }
        }
        _server.Say($"client {Id}: dropped{(midFrame ? " in the middle of a frame" : "")}");
        Close();
    }

    /// <summary>Sends <paramref name="count"/> flood frames as fast as the connection takes them, in batches of about 64 KiB.</summary>
    public async Task FloodAsync(int count)
    {
        var buffer = new byte[64 * 1024];
        int next = 0;
        try
        {
            while (next < count)
            {
                // Taken per batch rather than for the whole flood, so other replies can go out
                // between batches.
                await _writeLock.WaitAsync(_cts.Token).ConfigureAwait(false);
                try
                {
                    int used = FillFloodBatch(buffer, ref next, count);
                    await _stream.WriteAsync(buffer.AsMemory(0, used), _cts.Token).ConfigureAwait(false);
                }
                finally { _writeLock.Release(); }
            }
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
        {
            _server.Say($"client {Id}: flood stopped after {next} of {count} frames ({e.Message})");
            return;
        }
        _server.Say($"client {Id}: flooded {count} frames");
    }

    /// <summary>
    /// Packs whole frames from next onwards and returns the bytes used. The default 1000 frames
    /// take 29,890 bytes and fit in one batch.
    /// </summary>
    int FillFloodBatch(byte[] buffer, ref int next, int count)
    {
        // Two ints of up to ten digits make at most 31 bytes of JSON, so 64 is enough, and an
        // empty buffer has room for at least one frame, so each batch advances next.
        Span<byte> payload = stackalloc byte[64];
        int used = 0;
        while (next < count)
        {
            int n = Encoding.UTF8.GetBytes($"{{\"i\":{next},\"n\":{count}}}", payload);
            if (used + FrameCodec.HeaderSize + n > buffer.Length) break;
            used += _codec.Encode(buffer.AsSpan(used), GameCommands.FloodFrame, Key, payload[..n]);
            next++;
        }
        return used;
    }

    /// <summary>Closes the connection now; the read loop ends and the server forgets this client.</summary>
    public void Close()
    {
        if (_cts.IsCancellationRequested) return;
        // Cancelling first marks the session closed, so a later call returns at the check above.
        _cts.Cancel();
        try { _socket.Shutdown(SocketShutdown.Both); }
        catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
        _socket.Close();
    }
}
