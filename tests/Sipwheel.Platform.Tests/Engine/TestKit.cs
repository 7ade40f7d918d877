/*
 * Shared helpers for the engine tests: a controller that records its life-cycle hooks, and
 * factories for a headless host with in-memory services, with or without a loaded screen.
 */
using Sipwheel.Platform.Controllers;
using Sipwheel.Platform.Elements;
using Sipwheel.Platform.Headless;

namespace Sipwheel.Platform.Tests.Engine;

/// <summary>A controller that writes its hooks into a shared journal.</summary>
public sealed class Journal : Controller
{
    /// <summary>
    /// Give several journals the same list to see their hooks in one order; by default each has its
    /// own.
    /// </summary>
    public List<string> Lines = new();
    public string Tag = "";
    /// <summary>
    /// Switch this off where a test compares the exact list, or frame entries will appear in it.
    /// </summary>
    public bool LogFrames = true;

    protected override void Created() => Lines.Add($"{Tag}:created");
    protected override void Started() => Lines.Add($"{Tag}:started");
    protected override void Frame() { if (LogFrames) Lines.Add($"{Tag}:frame"); }
    protected override void Destroyed() => Lines.Add($"{Tag}:destroyed");
}

public static class TestKit
{
    public static HeadlessHost Host() => new(HeadlessHost.MemoryServices());

    /// <summary>Registers a screen from a builder and loads it.</summary>
    public static HeadlessHost WithScreen(Func<Element> build, string name = "Test")
    {
        // Registration must come before the load. No frame is running, so the load applies at once
        // and the builder has finished when the host is returned.
        var host = Host();
        host.Engine.Screens.Register(name, _ => build());
        host.Engine.LoadScreen(name);
        return host;
    }
}
