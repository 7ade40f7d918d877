namespace Sipwheel.Game.Ui;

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
