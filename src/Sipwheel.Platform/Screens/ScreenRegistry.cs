using Sipwheel.Platform.Elements;
using Sipwheel.Platform.Hosting;

namespace Sipwheel.Platform.Screens;

/// <summary>Builds the element tree of a screen; the engine attaches it and runs its hooks.</summary>
public delegate Element ScreenBuilder(Engine engine);

/// <summary>Maps screen names ("Loader", "Player", "Level", "Game") to their layout builders.</summary>
public sealed class ScreenRegistry
{
    private readonly Dictionary<string, ScreenBuilder> _builders = new(StringComparer.Ordinal);

    public void Register(string name, ScreenBuilder builder) => _builders[name] = builder;

    public bool IsRegistered(string name) => _builders.ContainsKey(name);

    public IEnumerable<string> Names => _builders.Keys;

    internal ScreenBuilder? Get(string name) => _builders.GetValueOrDefault(name);
}
