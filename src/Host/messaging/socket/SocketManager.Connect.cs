using System.Collections;
using System.Net;
using System.Net.Sockets;
using Engine;
using RavoUnits;

namespace Ravo;

public sealed partial class SocketManager
{
    static readonly WaitSeconds s_reconnectPause = new(0.1f);

    // Bumped by every connect and every close: a connect routine or completion of an older generation gives up.
    int _connectGeneration;
    // The frame in which the state last became FAIL on the main thread; the failure is reported in a later frame.
    int _failFrame = -1;

    /// <summary>
    /// Connects to <paramref name="host"/>:<paramref name="port"/>; <paramref name="callBack"/> (replacing any earlier
    /// one) hears true once connected or false when it fails, always in a later frame and never inside this call, so a
    /// callback that connects again cannot nest. Runs as a routine: an open connection is closed first and the new
    /// one starts 0.1 s later; the name is resolved on a worker thread. Resolution and connect together may take
    /// <see cref="ConnectTimeout"/>.
    /// </summary>
    public void Connect(string host, int port, Callback<bool>? callBack = null)
    {
        connectBack = callBack;
        StartRoutine(ConnectRoutine(host, port));
    }

    IEnumerator ConnectRoutine(string host, int port)
    {
        // A connection that has not been reported yet is closed too, or its socket and threads would be left behind.
        if (curState is SOCKET_STATE.CONNECT or SOCKET_STATE.SUCCESS)
        {
            Close();
            yield return s_reconnectPause;
        }
        if (curState == SOCKET_STATE.READY)
        {
            Log.Error("不可连接状态" + curState);
            yield break;
        }

        int generation;
        lock (_lock)
        {
            generation = ++_connectGeneration;
            curState = SOCKET_STATE.READY;
        }
        var clock = Clock;
        long started = clock.GetTimestamp();
        Task<IPAddress[]>? resolving = null;
        // An empty name would resolve to this machine's own addresses.
        try { resolving = Dns.GetHostAddressesAsync(string.IsNullOrWhiteSpace(host) ? throw new ArgumentException("no host name") : host); }
        catch (Exception e) // not a name at all (empty, too long)
        {
            Fail(generation, "socket连接异常：" + e.Message);
            yield break;
        }
        if (!resolving.IsCompleted)
        {
            var timeout = ConnectTimeout;
            yield return new WaitUntil(() => resolving.IsCompleted || clock.GetElapsedTime(started) >= timeout || generation != _connectGeneration);
        }
        if (generation != _connectGeneration) yield break; // closed or replaced meanwhile
        if (!resolving.IsCompleted)
        {
            Fail(generation, $"ip解析错误 (no answer within {ConnectTimeout.TotalSeconds:0.#} s)");
            yield break;
        }
        IPAddress[] addresses;
        if (resolving.IsCompletedSuccessfully) addresses = resolving.Result;
        else if (resolving.Exception?.InnerException is SocketException) addresses = []; // the name does not resolve
        else
        {
            Fail(generation, "socket连接异常：" + (resolving.Exception?.InnerException?.Message ?? "resolution failed"));
            yield break;
        }
        if (addresses.Length == 0)
        {
            Fail(generation, "ip解析错误");
            yield break;
        }
        StartConnect(generation, addresses[0], port, ConnectTimeout - clock.GetElapsedTime(started));
    }

    void StartConnect(int generation, IPAddress address, int port, TimeSpan remaining)
    {
        Socket? socket = null;
        try
        {
            var endPoint = new IPEndPoint(address, port);
            socket = new Socket(address.AddressFamily, SocketType.Stream, ProtocolType.Tcp)
            {
                NoDelay = true,
                SendTimeout = sockTimeOut,
                // Before the connect, so that the window scaling agreed with the server can use the whole buffer.
                SendBufferSize = bufferSize,
                ReceiveBufferSize = bufferSize,
            };
            lock (_lock)
            {
                if (generation != _connectGeneration) { socket.Dispose(); return; }
                MsgTool.Init();
                ClearQueue(); // a new connection starts with nothing left over from the old one
                sgSocket = socket;
            }
            var timeout = new CancellationTokenSource(remaining > TimeSpan.Zero ? remaining : TimeSpan.Zero, Clock);
            socket.ConnectAsync(endPoint, timeout.Token).AsTask()
                .ContinueWith(OnConnectCompleted, (socket, timeout), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
            Log.Info("开始-->ip:" + address + "-->port:" + port);
        }
        catch (Exception e)
        {
            lock (_lock)
            {
                if (socket != null && sgSocket == socket) sgSocket = null;
            }
            socket?.Dispose();
            Fail(generation, "socket连接异常：" + e.Message);
        }
    }

    // Main thread: the connect routine's own failures. Reported to the callback in the next frame, like a failed connect.
    void Fail(int generation, string errorLine)
    {
        lock (_lock)
        {
            if (generation != _connectGeneration) return;
            curState = SOCKET_STATE.FAIL;
            _failFrame = Time.FrameCount;
        }
        Log.Error(errorLine);
    }

    // Worker thread: the asynchronous connect ended, succeeded, failed or timed out.
    void OnConnectCompleted(Task connecting, object? state)
    {
        var (socket, timeout) = ((Socket, CancellationTokenSource))state!;
        bool timedOut = timeout.IsCancellationRequested && !connecting.IsCompletedSuccessfully;
        timeout.Dispose();
        lock (_lock)
        {
            if (sgSocket != socket)
            {
                // Closed, or replaced by a newer connect, while this one was under way.
                socket.Dispose();
                return;
            }
            if (connecting.IsCompletedSuccessfully && socket.Connected)
            {
                Receive.ClearRecive();
                Volatile.Write(ref _peakQueued, 0);
                _stop = new CancellationTokenSource();
                receiveLoop = true;
                receiveThread = new Thread(ReceiveLoop) { IsBackground = true, Name = "SocketManager receive" };
                heartBeatThread = new Thread(HeartBeatLoop) { IsBackground = true, Name = "SocketManager heartbeat" };
                curState = SOCKET_STATE.SUCCESS;
                receiveThread.Start(socket);
                return;
            }
            sgSocket = null;
            curState = SOCKET_STATE.FAIL;
        }
        socket.Dispose();
        Log.Error(timedOut ? $"socket连接失败 (no answer within {ConnectTimeout.TotalSeconds:0.#} s)" : "socket连接失败");
    }
}
