using System.Collections;
using System.Net;
using System.Net.Sockets;
using Engine;
using RavoUnits;

namespace Ravo;

/// <summary>
/// The game's one TCP connection to the game server, on the persistent node "SocketManager". Scripts connect and
/// send through it; received messages are queued by the receive thread and handed to the scripts on the main
/// thread, one per frame. After the first command the scripts send, a heartbeat thread keeps the connection alive.
/// A lost connection (failed send, bad frame, server gone) is closed and reported through "Startup.Connect".
/// </summary>
[ScriptVisible]
public sealed partial class SocketManager : Behaviour
{
    public const int FIRST_RESP_MSG_CMD = 0;
    public const int FIRST_REQ_MSG_CMD = 1;
    /// <summary>The keep-alive command the heartbeat thread sends.</summary>
    public const int HEART_BEAT_CMD = 100000;
    public const int sockTimeOut = 3000;
    public const int bufferSize = 1048576;

    static SocketManager? instance;

    /// <summary>Where "Startup.Receive" is called: command and payload, main thread, at most once a frame. Null: nobody listens.</summary>
    public static Action<int, byte[]>? ScriptReceive;

    /// <summary>Where "Startup.Connect" is called: on the main thread, the frame after a lost connection was closed.</summary>
    public static Action? ScriptConnect;

    // The connection's settings (see HostOptions), read where they are used so that a change applies to the next use.
    // The receive thread stops reading while the queue is full, so a flood from the server is held back by TCP
    // instead of filling memory; nothing is lost. One message is always let through whatever its size.
    static TimeSpan HeartBeatInterval => HostOptions.Current.HeartBeatInterval;
    static int MaxQueuedMessages => HostOptions.Current.MaxQueuedMessages;
    static long MaxQueuedBytes => HostOptions.Current.MaxQueuedBytes;
    static TimeSpan ConnectTimeout => HostOptions.Current.ConnectTimeout;
    static TimeSpan GreetingTimeout => HostOptions.Current.GreetingTimeout;
    static TimeProvider Clock => HostOptions.Current.Clock;

    /// <summary>How long <see cref="Close"/> waits for each background thread to end.</summary>
    static readonly TimeSpan s_threadStopTimeout = TimeSpan.FromSeconds(2);

    public volatile Socket? sgSocket;
    public volatile SOCKET_STATE curState;
    public Thread? receiveThread;
    public Thread? heartBeatThread;
    public volatile bool isHeartBeatLoop;
    public volatile bool receiveLoop;
    public Callback<bool>? connectBack;
    public readonly Queue<MessageInfo> receiveMsgs = new();
    public volatile bool isError;

    // Guards the connection's socket, threads and state changes between the main, worker, receive and heartbeat threads.
    readonly object _lock = new();
    // One frame at a time: sequence number, frame build and socket write happen together.
    readonly object _sendLock = new();
    CancellationTokenSource? _stop;
    long _queuedBytes;
    int _peakQueued;
    long _readPasses;

    public static SocketManager Instance
    {
        get
        {
            if (instance == null || instance.IsDestroyed)
            {
                var node = new Node("SocketManager");
                node.KeepAcrossLoads();
                instance = node.AddComponent<SocketManager>();
            }
            return instance;
        }
    }

    /// <summary>The live instance without creating one (for other threads).</summary>
    internal static SocketManager? Current => instance is { IsDestroyed: false } m ? m : null;

    /// <summary>Most messages that waited in the queue at once since the last connect.</summary>
    internal int PeakQueued => Volatile.Read(ref _peakQueued);

    /// <summary>Passes of the receive loop so far (each pass reads what is there, then sleeps 5 ms).</summary>
    internal long ReadPasses => Interlocked.Read(ref _readPasses);

    internal int QueuedCount
    {
        get { lock (receiveMsgs) return receiveMsgs.Count; }
    }

    /// <summary>Appends a message to the receive queue, as the receive thread does. Any thread.</summary>
    public void AddReceiveMsg(MessageInfo msg)
    {
        ArgumentNullException.ThrowIfNull(msg);
        lock (receiveMsgs)
        {
            receiveMsgs.Enqueue(msg);
            _queuedBytes += msg.msgData.Length;
            if (receiveMsgs.Count > _peakQueued) Volatile.Write(ref _peakQueued, receiveMsgs.Count);
        }
    }

    bool QueueFull()
    {
        lock (receiveMsgs)
            return receiveMsgs.Count >= MaxQueuedMessages || (receiveMsgs.Count > 0 && _queuedBytes >= MaxQueuedBytes);
    }

    void ClearQueue()
    {
        lock (receiveMsgs)
        {
            receiveMsgs.Clear();
            _queuedBytes = 0;
        }
    }

    /// <summary>
    /// Per frame: reports a finished connect to the callback, hands at most one received message to the scripts
    /// (the greeting is answered instead), and calls "Startup.Connect" once a lost connection has been closed.
    /// </summary>
    protected override void Update()
    {
        var state = curState;
        if (state == SOCKET_STATE.CONNECT)
        {
            MessageInfo? msg = null;
            lock (receiveMsgs)
            {
                if (receiveMsgs.Count > 0)
                {
                    msg = receiveMsgs.Dequeue();
                    _queuedBytes -= msg.msgData.Length;
                }
            }
            // Delivered outside the lock: a script that closes the connection here must not wait on the receive
            // thread while that thread waits on the lock.
            if (msg != null)
            {
                if (msg.msgCmd == FIRST_RESP_MSG_CMD) OnSendMsg(FIRST_REQ_MSG_CMD, "", (int)MSG_TYPE.BUFF);
                else
                {
                    try { ScriptReceive?.Invoke(msg.msgCmd, msg.msgData); }
                    catch (Exception e) { Log.Exception(e, this); }
                }
            }
        }
        else if (state == SOCKET_STATE.SUCCESS)
        {
            // The state changes before the callback runs, so a callback that closes or reconnects is not undone.
            if (Advance(SOCKET_STATE.SUCCESS, SOCKET_STATE.CONNECT))
            {
                Log.Info("连接成功");
                connectBack?.Invoke(true);
            }
        }
        else if (state == SOCKET_STATE.FAIL && Time.FrameCount > _failFrame)
        {
            if (Advance(SOCKET_STATE.FAIL, SOCKET_STATE.NONE))
            {
                Log.Info("连接失败");
                connectBack?.Invoke(false);
            }
        }

        if (isError && sgSocket == null)
        {
            isError = false;
            ScriptConnect?.Invoke();
        }
    }

    bool Advance(SOCKET_STATE from, SOCKET_STATE to)
    {
        lock (_lock)
        {
            if (curState != from) return false;
            curState = to;
            return true;
        }
    }

    /// <summary>
    /// Closes the connection: both loops stop, the socket closes and both threads are joined (a bounded wait).
    /// A connect under way is abandoned. Any thread; closing again does nothing more.
    /// </summary>
    public void Close() => CloseConnection(null);

    /// <summary>
    /// Closes the connection if <paramref name="expected"/> (null: any) is still the current socket, first logging
    /// <paramref name="errorLine"/> if given; true if it closed it.
    /// </summary>
    bool CloseConnection(Socket? expected, string? errorLine = null)
    {
        Socket? socket;
        Thread? receiver, beater;
        CancellationTokenSource? stop;
        lock (_lock)
        {
            if (expected != null && sgSocket != expected) return false;
            curState = SOCKET_STATE.CLOSE;
            _connectGeneration++; // a connect still resolving or under way is abandoned
            socket = sgSocket;
            receiver = receiveThread;
            beater = heartBeatThread;
            stop = _stop;
            sgSocket = null;
            receiveThread = null;
            heartBeatThread = null;
            _stop = null;
            receiveLoop = false;
            isHeartBeatLoop = false;
        }
        if (socket == null) return false;
        if (errorLine != null) Log.Error(errorLine);
        try
        {
            stop?.Cancel(); // wakes the heartbeat from its wait
            socket.Close(); // also ends a send blocked on another thread
            Join(receiver);
            Join(beater);
            Log.Info("关闭socket");
        }
        catch (Exception e)
        {
            Log.Error("关闭异常：" + e.Message);
        }
        return true;
    }

    static void Join(Thread? thread)
    {
        if (thread == null || thread == Thread.CurrentThread || (thread.ThreadState & ThreadState.Unstarted) != 0) return;
        if (!thread.Join(s_threadStopTimeout))
            Log.Warning($"{thread.Name} did not stop within {s_threadStopTimeout.TotalSeconds:0.#} s");
    }

    protected override void OnDestroy()
    {
        Close();
        if (instance == this) instance = null;
    }
}
