using Sipwheel.Platform.Controls;
using Sipwheel.Platform.Elements;
using Sipwheel.Platform.Headless;
using Sipwheel.Platform.Input;

namespace Sipwheel.Tests.Layout;

/// <summary>
/// Checks the keyboard's way round what a player sees: every button a tap could press (see
/// <see cref="ButtonLayoutCheck"/>; disabled ones and the "tap outside" layer aside) is in the focus order,
/// and pressing Tab as many times as the order is long visits each of them once.
/// </summary>
public static class FocusOrderCheck
{
    public static List<string> Problems(HeadlessHost host, Element? within = null)
    {
        var engine = host.Engine;
        var problems = new List<string>();
        var order = engine.FocusOrder();
        var canvas = engine.CanvasSize;
        foreach (var b in ButtonLayoutCheck.VisibleButtons(engine, within))
        {
            if (b.Button.Get<Button>() is { Interactable: false }) continue;
            if (b.Visible.Width >= canvas.X - 0.5f && b.Visible.Height >= canvas.Y - 0.5f) continue;
            if (!order.Contains(b.Button)) problems.Add($"{b.Name} cannot be reached by Tab");
        }
        var visited = new List<Element?>();
        for (var i = 0; i < order.Count; i++)
        {
            host.PressKey(Key.Tab);
            visited.Add(engine.KeyboardFocus ?? (engine.FocusedField as Component)?.Element);
        }
        var missed = order.Where(e => !visited.Contains(e)).Select(ButtonLayoutCheck.Name).ToList();
        if (missed.Count > 0) problems.Add($"Tab {order.Count} times never reaches {string.Join(", ", missed)}");
        return problems;
    }
}
