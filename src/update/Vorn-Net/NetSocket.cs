using System.Net;
using System.Net.Sockets;
using Vorn.Engine;
using Vorn.Lua;

namespace Vorn.Net;

/// <summary>
/// A raw TCP byte stream to the game server. A background thread receives into a shared buffer;
/// once per frame, on the main thread, everything received since the last frame is delivered as
/// one array, then broken connections and connect outcomes are acted on. The scripts frame and
/// decode their messages themselves.
/// </summary>
[LuaExpose]
public sealed class NetSocket : Net
{
    public enum State
    {
        Closed = 0,
        Connecting = 1,
        Connected = 2,
    }

    /// <summary>The size of one receive.</summary>
    public const int MAX_RECEIVE_LEN = 128;

    /// <summary>Send time-out in milliseconds: a peer that stops reading ends the connection instead of freezing the frame.</summary>
    [LuaIgnore]
    public const int SendTimeoutMs = 10000;

    /// <summary>
    /// Maps a host to the address and family a socket connects with. The default is the desktop
    /// rule (<see cref="HostMapping.Desktop"/>); the platform bridge installs its own at start-up.
    /// </summary>
    [LuaIgnore]
    public static Func<string, HostMapping> hostMapper = HostMapping.Desktop;

    public LuaFunction? onConnectResultLua;
    public LuaFunction? onConnectCloseLua;
    public Delegates.D_Bool? onConnectResultCS;
    public Delegates.D? onConnectCloseCS;

    /// <summary>The socket of the current connection, or none.</summary>
    public Socket? clientSocket;

    internal ByteBuffer byteBuffer = ByteBuffer.Allocate(MAX_RECEIVE_LEN, true);
    private volatile bool _threadReceiveRunning;

    /// <summary>The last target host; the mapped address once a connect has mapped it.</summary>
    internal string? ipString;

    internal int port;

    /// <summary>Closed, connecting or connected.</summary>
    public State state;

    // Every connect attempt (and every close) starts a new generation; events of an older one are dropped.
    private int _generation;
    private int _connectComplete;
    private int _connectFail;
    internal int _receiveLengthZero;
    private int _receiveCatch;
    private bool _disposed;

    public NetSocket(int id, LuaTable? luaSelf, LuaFunction? onReceiveData, LuaFunction? onConnectResult, LuaFunction? onConnectClose)
    {
        this.id = id;
        this.luaSelf = luaSelf;
        onReceiveDataLua = onReceiveData;
        onConnectResultLua = onConnectResult;
        onConnectCloseLua = onConnectClose;
        Init();
    }

    public NetSocket(int id, Delegates.D_Bytes? onReceiveData, Delegates.D_Bool? onConnectResult, Delegates.D? onConnectClose)
    {
        this.id = id;
        onReceiveDataCS = onReceiveData;
        onConnectResultCS = onConnectResult;
        onConnectCloseCS = onConnectClose;
        Init();
    }

    private void Init()
    {
        var linker = MonoLinker.Instance;
        linker.AddUpdate(Update);
        linker.AddDestroy(OnDestroy);
    }

    /// <summary>Stores the target and connects to it.</summary>
    public void Connect(string ipString, int port)
    {
        this.ipString = ipString;
        this.port = port;
        Connect();
    }

    /// <summary>Connects to the stored target; an open channel is closed first (with its close callbacks). The outcome follows on a later frame.</summary>
    public void Connect()
    {
        if (_disposed) return;
        if (ipString == null)
        {
            Debug.LogError("Please make sure set ipstring before tryconect！");
            return;
        }
        if (state != State.Closed) Close();
        state = State.Connecting;
        int generation = Interlocked.Increment(ref _generation);
        try
        {
            var mapped = hostMapper(ipString);
            if (!string.IsNullOrEmpty(mapped.Address)) ipString = mapped.Address;
            if (port is < IPEndPoint.MinPort or > IPEndPoint.MaxPort) throw new ArgumentOutOfRangeException(nameof(port), port, "port outside 0-65535");
            var socket = new Socket(mapped.Family, SocketType.Stream, ProtocolType.Tcp) { SendTimeout = SendTimeoutMs, NoDelay = true };
            clientSocket = socket;
            var connecting = IPAddress.TryParse(ipString, out var address)
                ? socket.ConnectAsync(address, port)
                : socket.ConnectAsync(ipString, port);
            connecting.ContinueWith(t =>
            {
                bool ok = t.IsCompletedSuccessfully && socket.Connected && ReferenceEquals(Volatile.Read(ref clientSocket), socket);
                Volatile.Write(ref ok ? ref _connectComplete : ref _connectFail, generation);
            }, TaskScheduler.Default);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Logger.LogFormat("连接异常,id={0},{1}", id, e.Message);
            Volatile.Write(ref _connectFail, generation);
        }
    }

    /// <summary>Sends the whole array while connected; dropped in any other state. A failure (or a peer that stops reading for 10 s) closes the channel.</summary>
    public override void Send(byte[]? bytes, int serialNumber)
    {
        if (_disposed || state != State.Connected || bytes == null || bytes.Length == 0) return;
        try
        {
            var socket = clientSocket!;
            int sent = 0;
            while (sent < bytes.Length) sent += socket.Send(bytes, sent, bytes.Length - sent, SocketFlags.None);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException or InvalidOperationException)
        {
            Logger.LogWarningFormat("发送数据异常,id={0},{1}", id, e.Message);
            Close();
        }
    }

    /// <summary>Ends the connection (or attempt) and calls the typed, then the script close callback.</summary>
    public void Close()
    {
        Logger.LogWarningFormat("关闭连接,id={0}", id);
        state = State.Closed;
        CloseSocket();
        onConnectCloseCS?.Invoke();
        onConnectCloseLua?.Call(luaSelf);
    }

    /// <summary>Ends the channel for good: no callback runs afterwards.</summary>
    public override void Dispose()
    {
        if (_disposed) return;
        base.Dispose();
        if (MonoLinker.HasInstance)
        {
            var linker = MonoLinker.Instance;
            linker.RemoveDestroy(OnDestroy);
            linker.RemoveUpdate(Update);
        }
        onConnectCloseLua?.Dispose();
        onConnectCloseLua = null;
        onConnectResultLua?.Dispose();
        onConnectResultLua = null;
        onConnectResultCS = null;
        onConnectCloseCS = null;
        _disposed = true;
        Close();
    }

    /// <summary>Abandons the current attempt: a new generation, the receive thread told to stop, the socket closed and released.</summary>
    private void CloseSocket()
    {
        Interlocked.Increment(ref _generation);
        _threadReceiveRunning = false;
        var socket = clientSocket;
        clientSocket = null;
        socket.SafeClose();
        socket?.Dispose();
    }

    private void OnDestroy()
    {
        // The application ends: no callbacks any more.
        CloseSocket();
        byteBuffer.Dispose();
        _disposed = true;
    }

    private void Update()
    {
        if (_disposed) return;
        var buffer = byteBuffer;
        if (buffer.ReadableBytes() > 0)
        {
            lock (buffer)
            {
                int n = buffer.ReadableBytes();
                var bytes = new byte[n];
                buffer.ReadToBytes(bytes, 0, n);
                buffer.Clear(false);
                // One array per frame with data: nothing else is allocated here unless logging is on.
                if (Logger.enable) Logger.LogFormat("接收数据长度={0},id={1}", n, id);
                OnReceiveData(bytes);
            }
        }
        int current = Volatile.Read(ref _generation);
        if (Take(ref _receiveLengthZero, current))
        {
            Logger.LogWarningFormat("接收数据长度0,连接断开!id={0} t={1}", id, Vorn.T.DeviceClock.LocalNow);
            Close();
        }
        if (Take(ref _receiveCatch, current))
        {
            Logger.LogWarningFormat("接收数据异常，连接断开!id={0}t={1}", id, Vorn.T.DeviceClock.LocalNow);
            Close();
        }
        current = Volatile.Read(ref _generation);
        if (Take(ref _connectComplete, current)) OnConnectComplete();
        if (Take(ref _connectFail, current)) OnConnectFail();
    }

    /// <summary>Clears an event and tells whether it was raised by the current generation.</summary>
    private static bool Take(ref int flag, int current)
    {
        int raised = Interlocked.Exchange(ref flag, 0);
        return raised != 0 && raised == current;
    }

    private void OnConnectComplete()
    {
        state = State.Connected;
        Logger.LogFormat("连接成功,id={0}", id);
        var socket = clientSocket!;
        int generation = Volatile.Read(ref _generation);
        _threadReceiveRunning = true;
        new Thread(() => ThreadReceiving(socket, generation)) { IsBackground = true, Name = "NetSocket " + id }.Start();
        onConnectResultCS?.Invoke(true);
        onConnectResultLua?.Call(luaSelf, true);
    }

    private void OnConnectFail()
    {
        state = State.Closed;
        CloseSocket();
        Logger.LogFormat("连接失败,id={0}", id);
        onConnectResultCS?.Invoke(false);
        onConnectResultLua?.Call(luaSelf, false);
    }

    private bool Current(int generation) => _threadReceiveRunning && Volatile.Read(ref _generation) == generation;

    private void ThreadReceiving(Socket socket, int generation)
    {
        var receiveBytes = new byte[MAX_RECEIVE_LEN];
        var buffer = byteBuffer;
        try
        {
            while (Current(generation))
            {
                int n = socket.Receive(receiveBytes, 0, receiveBytes.Length, SocketFlags.None);
                if (n <= 0)
                {
                    if (Current(generation)) Volatile.Write(ref _receiveLengthZero, generation);
                    return;
                }
                lock (buffer)
                {
                    if (!Current(generation) || buffer.IsDisposed) return;
                    buffer.WriteBytes(receiveBytes, 0, n, false);
                }
            }
        }
        catch (Exception)
        {
            if (Current(generation)) Volatile.Write(ref _receiveCatch, generation);
        }
    }
}
