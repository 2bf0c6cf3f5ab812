using Delve.Engine.Frame;
using Delve.Engine.Scenes;

namespace Delve.Engine.Objects;

/// <summary>
/// An object in a scene: a name, tag, layer and active flag, a <see cref="Transform"/> in a hierarchy, and components.
/// Objects made with <see cref="CreateDetached"/> belong to no scene (templates): they run no callbacks.
/// </summary>
public sealed partial class SceneObject : EngineObject
{
    private readonly List<Component> _components = [];
    private Scene? _scene;
    private bool _activeSelf = true;
    private bool _destroyQueued;

    /// <summary>Creates an active object at the root of the scene being built or the active scene.</summary>
    public SceneObject(string name = "New Object")
        : this(name, SceneManager.SceneForNewObjects)
    {
    }

    private SceneObject(string name, Scene? scene)
    {
        Name = name;
        Transform = new Transform(this);
        _scene = scene;
        scene?.AddRoot(this);
    }

    /// <summary>Creates an object outside every scene, as templates are: it runs no callbacks until instantiated.</summary>
    public static SceneObject CreateDetached(string name) => new(name, null);

    public Transform Transform { get; }

    /// <summary>The tag; "Untagged" unless set.</summary>
    public string Tag { get; set; } = "Untagged";

    /// <summary>The layer, 0 to 31.</summary>
    public int Layer { get; set; }

    /// <summary>The scene the object's root belongs to, or null for a detached object.</summary>
    public Scene? Scene => Transform.Parent is null ? _scene : Transform.Root.Owner._scene;

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself, every parent active, and inside a loaded scene.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            if (IsDestroyed || !_activeSelf) return false;
            if (Transform.Parent is not null) return Transform.Parent.Owner.ActiveInHierarchy;
            return _scene is not null && _scene.IsLoaded;
        }
    }

    /// <summary>Whether the object is a detached template (or lies below one).</summary>
    public bool IsDetached => Scene is null;

    /// <summary>Every component, in the order they were added.</summary>
    public IReadOnlyList<Component> Components => _components;

    /// <summary>Sets the active flag; enabling and disabling callbacks run at once.</summary>
    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        var was = ActiveInHierarchy;
        _activeSelf = value;
        RefreshActivation(was);
    }

    /// <summary>Whether the object carries the tag.</summary>
    public bool CompareTag(string tag) => Tag == tag;

    /// <summary>Adds a component of type <typeparamref name="T"/>.</summary>
    public T AddComponent<T>() where T : Component => (T)AddComponent(typeof(T));

    /// <summary>Adds a component of the given type, which may have a non-public parameterless constructor.</summary>
    /// <exception cref="ArgumentException">The type is not a concrete component type.</exception>
    /// <exception cref="InvalidOperationException">The object is destroyed, or it holds one already of a type marked <see cref="OnePerObjectAttribute"/>.</exception>
    public Component AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type.ContainsGenericParameters)
        {
            throw new ArgumentException($"'{type.FullName}' is not a concrete component type.", nameof(type));
        }
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add '{type.Name}' to the destroyed object '{Name}'.");
        if (type.IsDefined(typeof(OnePerObjectAttribute), inherit: true) && GetComponent(type) is not null)
            throw new InvalidOperationException($"'{Name}' already has a '{type.Name}', and an object may hold only one.");

        var component = (Component)Activator.CreateInstance(type, nonPublic: true)!;
        AttachComponent(component);
        return component;
    }

    internal void AttachComponent(Component component)
    {
        component.Owner = this;
        _components.Add(component);
        if (ActiveInHierarchy) component.Activate();
    }

    /// <summary>The first component assignable to <typeparamref name="T"/> (classes or interfaces), or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
        {
            if (!c.IsDestroyed && c is T match) return match;
        }
        return null;
    }

    /// <summary>The first component assignable to the type, or null.</summary>
    public Component? GetComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        foreach (var c in _components)
        {
            if (!c.IsDestroyed && type.IsInstanceOfType(c)) return c;
        }
        return null;
    }

    /// <summary>The first component whose type's name or full name is <paramref name="typeName"/>, or null.</summary>
    public Component? GetComponent(string typeName)
    {
        ArgumentNullException.ThrowIfNull(typeName);
        foreach (var c in _components)
        {
            if (c.IsDestroyed) continue;
            var t = c.GetType();
            if (t.Name == typeName || t.FullName == typeName) return c;
        }
        return null;
    }

    public bool TryGetComponent<T>(out T? component) where T : class => (component = GetComponent<T>()) is not null;

    /// <summary>Every component assignable to <typeparamref name="T"/>.</summary>
    public T[] GetComponents<T>() where T : class => _components.Where(c => !c.IsDestroyed).OfType<T>().ToArray();

    /// <summary>The first matching component on this object or below it (depth first).</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        foreach (var o in SelfAndDescendants())
        {
            if (!includeInactive && !o.ActiveInHierarchy && !ReferenceEquals(o, this)) continue;
            var c = o.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>Every matching component on this object and below it (depth first).</summary>
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var o in SelfAndDescendants())
        {
            if (!includeInactive && !o.ActiveInHierarchy) continue;
            list.AddRange(o.GetComponents<T>());
        }
        return list.ToArray();
    }

    /// <summary>A descendant by name or "a/b/c" path, inactive ones included.</summary>
    public SceneObject? FindChild(string path) => Transform.Find(path)?.Owner;

    /// <summary>This object and every descendant, depth first.</summary>
    public IEnumerable<SceneObject> SelfAndDescendants()
    {
        var stack = new Stack<Transform>();
        stack.Push(Transform);
        while (stack.Count > 0)
        {
            var t = stack.Pop();
            yield return t.Owner;
            for (var i = t.ChildCount - 1; i >= 0; i--) stack.Push(t.GetChild(i));
        }
    }

    /// <summary>The first active object with this name in any loaded scene, or null.</summary>
    public static SceneObject? Find(string name)
    {
        foreach (var scene in SceneManager.LoadedScenes)
        {
            foreach (var root in scene.RootObjects)
            {
                foreach (var o in root.SelfAndDescendants())
                {
                    if (o.Name == name && o.ActiveInHierarchy) return o;
                }
            }
        }
        return null;
    }

    /// <summary>Moves the object's root into the scene that is never unloaded, so it survives single scene loads.</summary>
    public static void KeepAcrossSceneLoads(EngineObject target)
    {
        var obj = target switch
        {
            SceneObject o => o,
            Component c => c.Owner,
            _ => null,
        };
        if (!obj.IsAlive()) return;
        var root = obj.Transform.Root.Owner;
        root.MoveToScene(SceneManager.KeptScene);
    }

    internal void MoveToScene(Scene? scene)
    {
        if (Transform.Parent is not null) throw new InvalidOperationException("Only root objects move between scenes.");
        if (ReferenceEquals(_scene, scene)) return;
        var was = ActiveInHierarchy;
        _scene?.RemoveRoot(this);
        _scene = scene;
        scene?.AddRoot(this);
        RefreshActivation(was);
    }

    internal void OnParentChanged(bool wasActive, Scene? oldScene)
    {
        if (Transform.Parent is null)
        {
            // Becoming a root: stay in the scene the old hierarchy belonged to (none for a template).
            _scene = oldScene;
            _scene?.AddRoot(this);
        }
        else
        {
            _scene?.RemoveRoot(this);
            _scene = null;
        }
        RefreshActivation(wasActive);
    }

    /// <summary>Runs enabling or disabling callbacks below this object after its active-in-hierarchy state may have changed.</summary>
    internal void RefreshActivation(bool wasActive)
    {
        var now = ActiveInHierarchy;
        if (now == wasActive) return;
        // Children decide for themselves; they were active exactly when this was and they are active themselves.
        foreach (var c in _components.ToArray())
        {
            if (now) c.Activate();
            else c.Deactivate();
        }
        foreach (var child in Transform.Children.ToArray())
        {
            var childWas = wasActive && child.Owner._activeSelf;
            child.Owner.RefreshActivation(childWas);
        }
    }

    private protected override void RequestDestroy()
    {
        if (_destroyQueued) return;
        _destroyQueued = true;
        World.QueueDestroy(this);
    }

    private protected override void DestroyNow()
    {
        if (IsDestroyed) return;
        var all = SelfAndDescendants().ToArray();
        foreach (var o in all)
        {
            foreach (var c in o._components.ToArray()) c.Deactivate();
        }
        foreach (var o in all)
        {
            foreach (var c in o._components.ToArray()) c.DestroyCore();
            o.MarkDestroyed();
        }
        if (Transform.Parent is not null) Transform.DetachFromParentSilently();
        else _scene?.RemoveRoot(this);
        _scene = null;
    }

    internal void RemoveComponent(Component component) => _components.Remove(component);
}
