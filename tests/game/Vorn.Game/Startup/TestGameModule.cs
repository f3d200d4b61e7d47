using System.Reflection;

namespace Vorn.Game.Tests.Startup;

/// <summary>The game module as the facade looks classes up in it, with some classes replaced by test stand-ins.</summary>
public sealed class TestGameModule : Assembly
{
    private readonly Assembly _game;
    private readonly IReadOnlyDictionary<string, Type> _stubs;

    public TestGameModule(Assembly game, IReadOnlyDictionary<string, Type> stubs)
    {
        _game = game;
        _stubs = stubs;
    }

    public override Type? GetType(string name, bool throwOnError) =>
        _stubs.TryGetValue(name, out var stub) ? stub : _game.GetType(name, throwOnError);

    public override Type? GetType(string name) => GetType(name, false);

    public override string? FullName => _game.FullName;
}
