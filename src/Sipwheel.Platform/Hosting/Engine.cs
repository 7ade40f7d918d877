using System.Numerics;
using Sipwheel.Platform.Controllers;
using Sipwheel.Platform.Elements;
using Sipwheel.Platform.Input;
using Sipwheel.Platform.Logging;
using Sipwheel.Platform.Rendering;
using Sipwheel.Platform.Resources;
using Sipwheel.Platform.Routines;
using Sipwheel.Platform.Screens;
using Sipwheel.Platform.Services;
using Sipwheel.Platform.Text;
using Sipwheel.Platform.Time;
using Sipwheel.Platform.Tweens;

namespace Sipwheel.Platform.Hosting;

/// <summary>
/// The frame loop and scene tree. One engine runs on one thread; hosts (the desktop window, the headless
/// test host) feed it input and frame times and draw what it lays out.
/// </summary>
public sealed partial class Engine
{
    /// <summary>Layouts are authored on this portrait canvas and scaled to a window taller than wide.</summary>
    public static readonly Vector2 ReferenceSize = new(1080, 1920);

    /// <summary>The canvas of the landscape arrangements, scaled to a window wider than tall.</summary>
    public static readonly Vector2 LandscapeReferenceSize = new(1920, 1080);

    /// <summary>The reference canvas of a window shape.</summary>
    public static Vector2 ReferenceOf(WindowShape shape) => shape == WindowShape.Landscape ? LandscapeReferenceSize : ReferenceSize;

    private readonly List<Controller> _pendingStart = new();
    private readonly List<Element> _destroyQueue = new();
    private readonly List<Controller> _frameList = new();
    private readonly Dictionary<string, List<Element>> _byName = new(StringComparer.Ordinal);
    private string? _pendingScreen;
    private bool _inFrame;

    public Engine(PlatformServices services, ITextMeasurer textMeasurer, ResourceStore resources, MainThreadQueue? mainThread = null)
    {
        MainThread = mainThread ?? new MainThreadQueue();
        Services = services;
        TextMeasurer = textMeasurer;
        Resources = resources;
        Time = new GameTime();
        Routines = new RoutineRunner(Time);
        Tweens = new TweenRunner();
        Root = new Element("Canvas") { EngineOrNull = this };
        Root.Rect.AnchorMin = Vector2.Zero;
        Root.Rect.AnchorMax = Vector2.Zero;
        Root.Rect.Pivot = Vector2.Zero;
        SetWindowSize(ReferenceSize / 2);
    }

    public PlatformServices Services { get; }

    /// <summary>The log scope the engine's frames write in (null: none of their own).</summary>
    public LogScope? LogScope { get; set; }
    public ITextMeasurer TextMeasurer { get; }
    public ResourceStore Resources { get; }
    public GameTime Time { get; }

    private float _clockRate = 1f;

    /// <summary>
    /// How fast both clocks run against the frame delta (1 by default). Benchmarks raise it to play hours of
    /// game in minutes; the time scale the game sets still applies on top of it.
    /// </summary>
    public float ClockRate
    {
        get => _clockRate;
        set
        {
            if (!(value > 0) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), "The clock rate must be a positive number.");
            _clockRate = value;
        }
    }
    public RoutineRunner Routines { get; }
    public TweenRunner Tweens { get; }
    public ScreenRegistry Screens { get; } = new();
    /// <summary>Work handed over from other threads (web answers, push callbacks); drained at each frame's start.</summary>
    public MainThreadQueue MainThread { get; }
    public InputState Input { get; } = new();
    public DrawList DrawList { get; } = new();

    /// <summary>The canvas; screens and survivors are its children.</summary>
    public Element Root { get; }

    public string? CurrentScreen { get; private set; }
    public Element? ScreenRoot { get; private set; }

    /// <summary>Window pixels per reference unit.</summary>
    public float Scale { get; private set; } = 1;

    /// <summary>
    /// How much larger than designed text is drawn (the player's text size, 1 and up); a label grows only as far
    /// as its box allows, so no layout moves.
    /// </summary>
    public float TextScale { get; set; } = 1;

    /// <summary>The window's shape, which picks the arrangement of every screen.</summary>
    public WindowShape Shape { get; private set; } = WindowShape.Portrait;

    /// <summary>Canvas size in reference units: the shape's reference size grown on one axis to the window's.</summary>
    public Vector2 CanvasSize { get; private set; } = ReferenceSize;
    public Vector2 WindowSize { get; private set; }

    internal bool LayoutDirty = true;

    public void SetWindowSize(Vector2 windowPixels)
    {
        if (windowPixels.X < 1 || windowPixels.Y < 1) return;
        if (windowPixels == WindowSize) return;
        WindowSize = windowPixels;
        var shape = windowPixels.X > windowPixels.Y ? WindowShape.Landscape : WindowShape.Portrait;
        var reference = ReferenceOf(shape);
        Scale = Math.Min(windowPixels.X / reference.X, windowPixels.Y / reference.Y);
        CanvasSize = windowPixels / Scale;
        Root.Rect.SizeDelta = CanvasSize;
        LayoutDirty = true;
        if (shape != Shape) ChangeShape(shape);
    }

    /// <summary>Rearranges the whole tree, hidden parts included, then tells every controller.</summary>
    private void ChangeShape(WindowShape shape)
    {
        using var scope = LogScope?.Enter();
        Shape = shape;
        var elements = Root.SelfAndDescendants().Where(e => !e.IsDestroyed).ToList();
        foreach (var e in elements)
            e.Get<ShapeArrangement>()?.Apply(shape);
        foreach (var e in elements)
            e.Controller?.RunShapeChanged(shape);
    }

    // ---- screens ------------------------------------------------------------------------------------------

    /// <summary>Loads a screen at the end of the current frame (at once when called between frames).</summary>
    public void LoadScreen(string name)
    {
        using var scope = LogScope?.Enter();
        if (!Screens.IsRegistered(name))
            throw new InvalidOperationException($"No screen named '{name}' is registered.");
        _pendingScreen = name;
        if (!_inFrame) ApplyPendingScreen();
    }

    private void ApplyPendingScreen()
    {
        var name = _pendingScreen;
        if (name == null) return;
        _pendingScreen = null;
        foreach (var child in Root.Children.ToArray())
            if (!child.SurvivesScreenLoads) child.DestroyNow();
        _pendingStart.RemoveAll(c => c.Element.IsDestroyed);
        var builder = Screens.Get(name)!;
        Element screen;
        try
        {
            screen = builder(this);
        }
        catch (Exception e)
        {
            Log.Write($"Could not build screen '{name}': {e}");
            CurrentScreen = null;
            ScreenRoot = null;
            return;
        }
        // A screen always covers the whole canvas.
        screen.Rect.Stretch();
        CurrentScreen = name;
        ScreenRoot = screen;
        screen.SetParent(Root, 0);
        Log.Write($"Screen {name} loaded");
    }

    /// <summary>Keeps an element (and its subtree) across screen loads; it moves to the canvas root.</summary>
    public void KeepAcrossScreens(Element e)
    {
        e.SurvivesScreenLoads = true;
        if (e.Parent != Root) e.SetParent(Root);
    }

    // ---- name lookup ------------------------------------------------------------------------------------

    /// <summary>The first live element in the tree with this name, in tree order.</summary>
    public Element? FindByName(string name)
    {
        if (!_byName.TryGetValue(name, out var list) || list.Count == 0) return null;
        if (list.Count == 1) return list[0];
        // Several: answer in tree order, as a walk would.
        return Root.FindDeep(name);
    }

    /// <summary>Every live controller of a type, in tree order.</summary>
    public IEnumerable<T> FindControllers<T>() where T : class =>
        Root.SelfAndDescendants().Where(e => !e.IsDestroyed).Select(e => e.Controller).OfType<T>();

    internal void NotifyRenamed(Element e)
    {
        foreach (var list in _byName.Values) list.Remove(e);
        Index(e);
    }

    private void Index(Element e)
    {
        if (!_byName.TryGetValue(e.Name, out var list)) _byName[e.Name] = list = new List<Element>(1);
        if (!list.Contains(e)) list.Add(e);
    }

    // ---- attach / detach ---------------------------------------------------------------------------------

    internal void Attach(Element subtree)
    {
        subtree.SetEngineRecursive(this);
        var controllers = new List<Controller>();
        foreach (var e in subtree.SelfAndDescendants())
        {
            Index(e);
            foreach (var comp in e.Components)
                if (comp is not Controller) comp.OnAttached();
            if (e.Controller is { CreatedRun: false } c) controllers.Add(c);
        }
        foreach (var c in controllers)
        {
            if (c.Element.IsDestroyed) continue;
            c.RunCreated();
            _pendingStart.Add(c);
        }
        LayoutDirty = true;
    }

    internal void ControllerAdded(Controller c)
    {
        if (c.CreatedRun) return;
        c.RunCreated();
        _pendingStart.Add(c);
    }

    internal void Detached(Element e)
    {
        if (_byName.TryGetValue(e.Name, out var list)) list.Remove(e);
        if (_focused?.Element == e) { _focused = null; _focusedField = null; }
        if (_pressed?.Element == e) { _pressed = null; _pressedHandler = null; }
        if (_drag?.Element == e) { _drag = null; _dragHandler = null; _dragging = false; }
        e.EngineOrNull = null;
    }

    internal void NotifyActivated(Element e) => LayoutDirty = true;

    internal void QueueDestroy(Element e) => _destroyQueue.Add(e);

    // ---- the frame ----------------------------------------------------------------------------------------

    /// <summary>Runs one whole frame: input, hooks, routines, tweens, layout, drawing, end-of-frame work.</summary>
    public void Step(float unscaledDelta, InputFrame input)
    {
        using var scope = LogScope?.Enter();
        _inFrame = true;
        try
        {
            Time.Advance(unscaledDelta, _clockRate);
            MainThread.Drain(e => Log.Write($"Error in a main-thread callback: {e}"));
            RunStarts();
            if (LayoutDirty) LayoutAll();
            foreach (var pad in input.PadPressed)
                if (PadMapping.KeyFor(pad) is not Key.None and var key) input.KeysPressed.Add(key);
            MoveFocusByTab(input);
            PressFocused(input);
            HandleInput(input);
            DispatchKeys(input);
            RunFrames();
            Routines.Update();
            Tweens.Update(Time.DeltaTime);
            RunStarts();
            LayoutAll();
            BuildDrawList();
            Routines.EndOfFrame();
            FlushDestroyQueue();
        }
        finally
        {
            _inFrame = false;
        }
        ApplyPendingScreen();
        if (Services.Prefs.IsDirty) Services.Prefs.Save();
    }

    /// <summary>Closes down: destroys the tree (hooks run) and flushes the preference store.</summary>
    public void Shutdown()
    {
        using var scope = LogScope?.Enter();
        foreach (var child in Root.Children.ToArray()) child.DestroyNow();
        if (Services.Prefs.IsDirty) Services.Prefs.Save();
    }

    private void RunStarts()
    {
        if (_pendingStart.Count == 0) return;
        var batch = _pendingStart.ToArray();
        _pendingStart.Clear();
        foreach (var c in batch)
        {
            if (c.Element.IsDestroyed || c.Element.DestroyRequested) continue;
            if (!c.Element.ActiveInHierarchy) { _pendingStart.Add(c); continue; }
            c.RunStarted();
        }
    }

    private void RunFrames()
    {
        _frameList.Clear();
        CollectFrameControllers(Root);
        foreach (var c in _frameList)
        {
            if (c.Element.IsDestroyed || !c.StartedRun) continue;
            if (!c.Element.ActiveInHierarchy) continue;
            c.RunFrame();
        }
    }

    private void CollectFrameControllers(Element e)
    {
        if (!e.ActiveSelf || e.IsDestroyed) return;
        if (e.Controller is { } c) _frameList.Add(c);
        var children = e.Children;
        for (var i = 0; i < children.Count; i++) CollectFrameControllers(children[i]);
    }

    private void FlushDestroyQueue()
    {
        // Hooks may destroy more elements; keep going until the queue is empty.
        while (_destroyQueue.Count > 0)
        {
            var batch = _destroyQueue.ToArray();
            _destroyQueue.Clear();
            foreach (var e in batch) e.DestroyNow();
        }
    }
}
