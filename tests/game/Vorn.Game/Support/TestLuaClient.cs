using Vorn.LuaHost;

namespace Vorn.Game.Tests.Support;

/// <summary>The framework's script client over a plain state with the framework's bindings.</summary>
public sealed class TestLuaClient() : StateLuaClient(typeof(Vorn.Framework.Facade)), IMyLuaClient;
