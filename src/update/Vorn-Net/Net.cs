using Vorn.Lua;

namespace Vorn.Net;

/// <summary>
/// Base of the game's network channels: the channel id and the receive callbacks. A received
/// block goes to the script function first (with the script's self table), then to the typed callback.
/// </summary>
public abstract class Net : IDisposable
{
    /// <summary>The script table passed back as the first argument of every script callback; may be none.</summary>
    [LuaIgnore]
    public LuaTable? luaSelf;

    [LuaIgnore]
    public LuaFunction? onReceiveDataLua;

    [LuaIgnore]
    public Delegates.D_Bytes? onReceiveDataCS;

    /// <summary>The channel id given by the creator, used in log lines.</summary>
    [LuaIgnore]
    public int id;

    /// <summary>Clears the typed receive callback and releases the script table and function.</summary>
    public virtual void Dispose()
    {
        onReceiveDataCS = null;
        luaSelf?.Dispose();
        luaSelf = null;
        onReceiveDataLua?.Dispose();
        onReceiveDataLua = null;
        GC.SuppressFinalize(this);
    }

    public virtual void Send(byte[] bytes, int serialNumber)
    {
    }

    /// <summary>Hands a received block to the script function, then to the typed callback.</summary>
    protected void OnReceiveData(byte[] bytes)
    {
        onReceiveDataLua?.Call(luaSelf, bytes);
        onReceiveDataCS?.Invoke(bytes);
    }
}
