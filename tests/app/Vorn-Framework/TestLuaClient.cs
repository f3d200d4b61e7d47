using Vorn.LuaHost;

namespace Vorn.Framework.Tests;

/// <summary>The framework's script client over a plain state with the framework's bindings.</summary>
public sealed class TestLuaClient() : StateLuaClient(typeof(Facade)), IMyLuaClient;
