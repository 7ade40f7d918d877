using System.Reflection;
using Sipwheel.Platform.Elements;
using Sipwheel.Platform.Hosting;

namespace Sipwheel.Game.Composition;

/// <summary>
/// Marks a layout class that builds a screen: it has <c>public static Element Build(Engine engine)</c>.
/// Screens are found by this attribute so that each screen's file stands alone.
/// </summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class ScreenAttribute(string name) : Attribute
{
    public string Name { get; } = name;
}

/// <summary>
/// Marks a layout class that provides overlay layouts to controllers: it has <c>public static void Provide(Engine engine)</c>.
/// </summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class OverlayLayoutsAttribute : Attribute;

/// <summary>The game's screens by name, and the one it opens first.</summary>
public static class GameScreens
{
    public const string Loader = "Loader", Player = "Player", Level = "Level", Game = "Game";

    /// <summary>The first screen when it is registered, else null.</summary>
    public static string? FirstScreen(Engine engine) => engine.Screens.IsRegistered(Loader) ? Loader : null;

    public static void Register(Engine engine)
    {
        foreach (var type in typeof(GameScreens).Assembly.GetTypes())
        {
            var attr = type.GetCustomAttribute<ScreenAttribute>();
            if (attr == null) continue;
            var build = type.GetMethod("Build", BindingFlags.Public | BindingFlags.Static, [typeof(Engine)]);
            if (build == null || build.ReturnType != typeof(Element))
                throw new InvalidOperationException($"{type.Name} is marked as screen {attr.Name} but has no public static Element Build(Engine).");
            engine.Screens.Register(attr.Name, e => (Element)build.Invoke(null, [e])!);
        }
    }

    /// <summary>Lets every layout marked with <see cref="OverlayLayoutsAttribute"/> provide its overlays.</summary>
    public static void RegisterOverlays(Engine engine)
    {
        foreach (var type in typeof(GameScreens).Assembly.GetTypes())
        {
            if (type.GetCustomAttribute<OverlayLayoutsAttribute>() == null) continue;
            var provide = type.GetMethod("Provide", BindingFlags.Public | BindingFlags.Static, [typeof(Engine)])
                ?? throw new InvalidOperationException($"{type.Name} is marked as overlay layouts but has no public static void Provide(Engine).");
            provide.Invoke(null, [engine]);
        }
    }
}
