/*
 * Finds the game's screens and overlays by reflection over this assembly, so a new one needs only
 * its attribute and the expected static method, with no list to extend. FirstScreen reads the
 * engine's registrations, so it gives null until the loader screen is registered.
 */
using System.Reflection;
using Sipwheel.Game.Screens;
using Sipwheel.Game.Ui;
using Sipwheel.Platform.Elements;
using Sipwheel.Platform.Hosting;

namespace Sipwheel.Game.Composition;

/// <summary>The game's screens found and registered, and the one it opens first.</summary>
public static class GameScreens
{
    /// <summary>The first screen when it is registered, else null.</summary>
    public static string? FirstScreen(Engine engine) => engine.Screens.IsRegistered(ScreenNames.Loader) ? ScreenNames.Loader : null;

    public static void Register(Engine engine)
    {
        foreach (var type in typeof(GameScreens).Assembly.GetTypes())
        {
            var attr = type.GetCustomAttribute<ScreenAttribute>();
            if (attr == null) continue;
            var build = type.GetMethod("Build", BindingFlags.Public | BindingFlags.Static, [typeof(Engine)]);
            // The return type must be exactly Element; a Build declared to return a subclass is
            // refused too.
            if (build == null || build.ReturnType != typeof(Element))
                throw new InvalidOperationException($"{type.Name} is marked as screen {attr.Name} but has no public static Element Build(Engine).");
            // Build does not run here but when the delegate is called; an exception from it then
            // arrives wrapped in a TargetInvocationException.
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
            // Unlike a screen's Build, Provide runs during this scan, and any return value is
            // dropped.
            provide.Invoke(null, [engine]);
        }
    }
}
