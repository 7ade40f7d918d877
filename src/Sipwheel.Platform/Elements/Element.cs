using Sipwheel.Platform.Controllers;
using Sipwheel.Platform.Hosting;

namespace Sipwheel.Platform.Elements;

/// <summary>
/// A node of the retained scene tree: a name, a parent, ordered children, an active flag, a rectangle, and
/// components (visuals and at most one controller).
/// </summary>
public sealed class Element
{
    private readonly List<Element> _children = new();
    private readonly List<Component> _components = new();
    private string _name;
    private bool _activeSelf = true;

    public Element(string name)
    {
        _name = name;
        Rect = new RectTransform { Owner = this };
    }

    public string Name
    {
        get => _name;
        set { if (_name != value) { _name = value; Engine?.NotifyRenamed(this); } }
    }

    public Element? Parent { get; private set; }
    public IReadOnlyList<Element> Children => _children;
    public IReadOnlyList<Component> Components => _components;
    public RectTransform Rect { get; }
    public Controller? Controller { get; private set; }

    /// <summary>The engine whose tree holds this element; null while it is detached (templates, fresh trees).</summary>
    public Engine? EngineOrNull { get; internal set; }
    public Engine Engine => EngineOrNull ?? throw new InvalidOperationException($"Element '{Name}' is not in a running screen.");

    public bool IsDestroyed { get; private set; }
    internal bool DestroyRequested { get; set; }

    /// <summary>Destroyed, or to be destroyed at the end of this frame: a callback should no longer act for it.</summary>
    public bool IsDestroying => IsDestroyed || DestroyRequested;

    /// <summary>Elements that survive screen loads (the push and event services).</summary>
    public bool SurvivesScreenLoads { get; set; }

    /// <summary>Receives taps: a hidden, covered or disabled element never does.</summary>
    public bool BlocksTaps { get; set; }

    public bool ActiveSelf => _activeSelf;

    /// <summary>Multiplies the opacity of everything this element and its subtree draw.</summary>
    public float Opacity { get; set; } = 1f;

    public bool ActiveInHierarchy
    {
        get
        {
            for (var e = this; e != null; e = e.Parent)
                if (!e._activeSelf) return false;
            return true;
        }
    }

    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        _activeSelf = active;
        MarkLayoutDirty();
        if (active) EngineOrNull?.NotifyActivated(this);
    }

    /// <summary>Path of names from the root, for log lines.</summary>
    public string Path
    {
        get
        {
            var names = new List<string>();
            for (var e = this; e != null; e = e.Parent) names.Add(e.Name);
            names.Reverse();
            return string.Join("/", names);
        }
    }

    // ---- components -------------------------------------------------------------------------------------

    public T Add<T>(T component) where T : Component
    {
        if (component is Controller ctl)
        {
            if (Controller != null) throw new InvalidOperationException($"Element '{Name}' already has a controller.");
            Controller = ctl;
        }
        component.Element = this;
        _components.Add(component);
        if (component is IPointerHandler or IDragHandler) BlocksTaps = true;
        if (EngineOrNull != null) component.OnAttached();
        MarkLayoutDirty();
        if (component is Controller c2 && EngineOrNull != null) EngineOrNull.ControllerAdded(c2);
        return component;
    }

    public T Add<T>() where T : Component, new() => Add(new T());

    public T? Get<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t) return t;
        return null;
    }

    public T Require<T>() where T : class =>
        Get<T>() ?? throw new InvalidOperationException($"Element '{Path}' has no {typeof(T).Name}.");

    public bool Has<T>() where T : class => Get<T>() != null;

    // ---- tree -----------------------------------------------------------------------------------------

    /// <summary>Adds a child at the end (or at <paramref name="index"/>) and returns it.</summary>
    public Element AddChild(Element child, int index = -1)
    {
        child.SetParent(this, index);
        return child;
    }

    /// <summary>Creates, attaches and returns a new child element.</summary>
    public Element Child(string name, Action<Element>? build = null)
    {
        var e = new Element(name);
        AddChild(e);
        build?.Invoke(e);
        return e;
    }

    public void SetParent(Element? parent, int index = -1)
    {
        if (parent == this) throw new InvalidOperationException("An element cannot be its own parent.");
        for (var p = parent; p != null; p = p.Parent)
            if (p == this) throw new InvalidOperationException("An element cannot move under its own descendant.");
        Parent?._children.Remove(this);
        Parent?.MarkLayoutDirty();
        Parent = parent;
        if (parent != null)
        {
            if (index < 0 || index > parent._children.Count) parent._children.Add(this);
            else parent._children.Insert(index, this);
            parent.MarkLayoutDirty();
            var engine = parent.EngineOrNull;
            if (engine != EngineOrNull)
            {
                if (engine != null) engine.Attach(this);
                else SetEngineRecursive(null);
            }
        }
        else if (EngineOrNull != null && EngineOrNull.Root != this)
        {
            SetEngineRecursive(null);
        }
    }

    internal void SetEngineRecursive(Engine? engine)
    {
        EngineOrNull = engine;
        foreach (var c in _children) c.SetEngineRecursive(engine);
    }

    public int SiblingIndex => Parent?._children.IndexOf(this) ?? 0;

    public void SetSiblingIndex(int index)
    {
        if (Parent == null) return;
        var list = Parent._children;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        Parent.MarkLayoutDirty();
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>Walks child names joined by "/" from this element; null when a name is missing.</summary>
    public Element? Find(string path)
    {
        var e = this;
        foreach (var part in path.Split('/'))
        {
            if (part.Length == 0) continue;
            Element? next = null;
            foreach (var c in e._children)
            {
                if (c._name == part && !c.IsDestroyed) { next = c; break; }
            }
            if (next == null) return null;
            e = next;
        }
        return e;
    }

    public T? Find<T>(string path) where T : class => Find(path)?.Get<T>();

    /// <summary>First descendant (depth first, this element included) with the given name.</summary>
    public Element? FindDeep(string name)
    {
        if (_name == name && !IsDestroyed) return this;
        foreach (var c in _children)
        {
            var f = c.FindDeep(name);
            if (f != null) return f;
        }
        return null;
    }

    public IEnumerable<Element> SelfAndDescendants()
    {
        yield return this;
        foreach (var c in _children.ToArray())
            foreach (var d in c.SelfAndDescendants())
                yield return d;
    }

    /// <summary>Destroys this element and its subtree at the end of the frame (at once when detached).</summary>
    public void Destroy()
    {
        if (IsDestroyed || DestroyRequested) return;
        if (EngineOrNull == null)
        {
            DestroyNow();
            return;
        }
        DestroyRequested = true;
        EngineOrNull.QueueDestroy(this);
    }

    internal void DestroyNow()
    {
        if (IsDestroyed) return;
        foreach (var c in _children.ToArray()) c.DestroyNow();
        IsDestroyed = true;
        foreach (var comp in _components)
        {
            try
            {
                if (comp is Controller ctl) ctl.RunDestroyed();
                else comp.OnElementDestroyed();
            }
            catch (Exception e)
            {
                Logging.Log.Write($"Error in destroy hook of {Path}: {e}");
            }
        }
        var engine = EngineOrNull;
        Parent?._children.Remove(this);
        Parent?.MarkLayoutDirty();
        engine?.Detached(this);
        Parent = null;
    }

    // ---- templates ------------------------------------------------------------------------------------

    /// <summary>
    /// An independent copy of this element's tree with its own components, in the current look (a hidden
    /// template gives a hidden copy). Controller fields that point into the template are pointed into the copy.
    /// </summary>
    public Element Instantiate(Element? parent = null, string? name = null)
    {
        var map = new Dictionary<Element, Element>();
        var copy = CloneTree(map);
        if (name != null) copy._name = name;
        foreach (var (_, clone) in map)
            foreach (var comp in clone._components)
                ComponentRemapper.Remap(comp, map);
        if (parent != null) copy.SetParent(parent);
        return copy;
    }

    private Element CloneTree(Dictionary<Element, Element> map)
    {
        var e = new Element(_name)
        {
            _activeSelf = _activeSelf,
            BlocksTaps = BlocksTaps,
            Opacity = Opacity,
        };
        e.Rect.CopyFrom(Rect);
        map[this] = e;
        foreach (var comp in _components)
        {
            var c = comp.CloneFor(e);
            if (c is Controller ctl) e.Controller = ctl;
            e._components.Add(c);
        }
        foreach (var child in _children)
        {
            if (child.IsDestroyed) continue;
            var cc = child.CloneTree(map);
            cc.Parent = e;
            e._children.Add(cc);
        }
        return e;
    }

    // ---- layout ---------------------------------------------------------------------------------------

    internal bool LayoutDirty = true;

    public void MarkLayoutDirty()
    {
        if (EngineOrNull != null) EngineOrNull.LayoutDirty = true;
        LayoutDirty = true;
    }

    public override string ToString() => Path;
}
