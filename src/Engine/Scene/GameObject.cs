/*
 * Ties a transform, components and child objects into one unit whose activity, scene and lifetime
 * change together. Attaching, SetActive and DestroyNow drive the components through
 * Component.Activate, OnObjectDeactivated and DestroyWithObject. Activity in the hierarchy is
 * worked out from the parents at each read, and SetActive passes a change on only when that result
 * differs. The first UI rectangle, graphic and mask are cached in fields that Attach and
 * RemoveComponent keep in step with the component list.
 */
namespace Engine;

/// <summary>A named scene object: a transform, a list of components, an active switch and a layer.</summary>
public sealed class GameObject : EngineObject
{
    private readonly List<Component> _components = new(4);
    private bool _activeSelf = true;
    private int _layer;

    /// <summary>
    /// The transform is added directly and first, since Attach already needs it to read
    /// ActiveInHierarchy. A new object starts as a root of the scene for new objects; the transform
    /// is activated last, once Scene and the component list are set.
    /// </summary>
    public GameObject(string name = "GameObject")
    {
        MainThread.Assert();
        Name = name;
        Transform = new Transform();
        Transform.Attach(this);
        _components.Add(Transform);
        Scene = SceneManager.SceneForNewObjects;
        Scene.AddRoot(this);
        Transform.Activate();
    }

    public Transform Transform { get; }

    /// <summary>The scene this object belongs to (its root's scene).</summary>
    public Scene Scene { get; internal set; }

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy => _activeSelf && !IsDestroyed && (Transform.Parent is null || Transform.Parent.GameObject.ActiveInHierarchy);

    public int Layer
    {
        get => _layer;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            ArgumentOutOfRangeException.ThrowIfGreaterThan(value, 31);
            _layer = value;
        }
    }

    /// <summary>Whether this object (its root) survives single scene loads.</summary>
    public bool IsPersistent => Scene == SceneManager.PersistentScene;

    public IReadOnlyList<Component> Components => _components;

    /// <summary>The object's UI rectangle, kept at hand: layout and drawing ask every UI object for it every frame.</summary>
    internal UI.UIRect? Rect => _rect is { IsDestroyed: false } ? _rect : null;
    /// <summary>
    /// The first UIRect attached, or null. After the whole object is destroyed it can still point
    /// to a destroyed rectangle, which the getter turns into null.
    /// </summary>
    private UI.UIRect? _rect;

    // The first graphic and mask, at hand for the canvas drawer, which would otherwise look through every component
    // of every drawn object each frame.
    internal UI.Graphic? Graphic => _graphic is { IsDestroyed: true } ? GetComponent<UI.Graphic>() : _graphic;
    internal UI.Mask? Mask => _mask is { IsDestroyed: true } ? GetComponent<UI.Mask>() : _mask;
    private UI.Graphic? _graphic;
    private UI.Mask? _mask;

    public T AddComponent<T>() where T : Component, new() => (T)Attach(new T());

    public Component AddComponent(Type type)
    {
        // Abstract types cannot be instantiated, and the constructor has already added the
        // object's transform.
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type == typeof(Transform))
            throw new ArgumentException($"'{type.FullName}' is not a component type that can be added", nameof(type));
        return Attach((Component)Activator.CreateInstance(type)!);
    }

    private Component Attach(Component component)
    {
        ThrowIfDestroyed();
        MainThread.Assert();
        component.Attach(this);
        _components.Add(component);
        ComponentsChanged();
        if (component is UI.UIRect rect) _rect ??= rect;
        else if (component is UI.Graphic graphic) _graphic ??= graphic;
        else if (component is UI.Mask mask) _mask ??= mask;
        // Comes last because OnCreate and OnEnable run inside it and may look this component up.
        // On an inactive object they wait until PropagateActivity reaches it. A callback may
        // destroy the component, so the returned one can already be destroyed.
        if (ActiveInHierarchy) component.Activate();
        return component;
    }

    /// <summary>
    /// The order of attachment decides, with the transform first. Destroyed components stay listed
    /// while their object is being destroyed, hence the test.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        return list;
    }

    /// <summary>First component of type T on this object or a descendant, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive object ends the search for its whole branch, as everything below it is
        // inactive too.
        if (!includeInactive && !ActiveInHierarchy) return null;
        if (GetComponent<T>() is { } own) return own;
        for (var i = 0; i < Transform.ChildCount; i++)
            if (Transform.GetChild(i).GameObject.GetComponentInChildren<T>(includeInactive) is { } found) return found;
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(this, list, includeInactive);
        return list;

        static void Collect(GameObject go, List<T> into, bool inactive)
        {
            if (!inactive && !go.ActiveInHierarchy) return;
            foreach (var c in go._components)
                if (c is T t && !c.IsDestroyed) into.Add(t);
            for (var i = 0; i < go.Transform.ChildCount; i++) Collect(go.Transform.GetChild(i).GameObject, into, inactive);
        }
    }

    public void SetActive(bool value)
    {
        ThrowIfDestroyed();
        MainThread.Assert();
        if (_activeSelf == value) return;
        var wasActive = ActiveInHierarchy;
        _activeSelf = value;
        Transform.ActiveSelf = value;
        // Under an inactive parent both readings are false, so only the switch is stored, and the
        // components follow when the parent's activation reaches this object.
        if (wasActive != ActiveInHierarchy) PropagateActivity(value);
    }

    internal void PropagateActivity(bool active)
    {
        // A callback run earlier in the pass may have switched the object again; this direction is
        // then out of date.
        if (active != ActiveInHierarchy) return;
        // Indexed because callbacks may add components. One that Attach has already activated is
        // live, so a second Activate does nothing.
        for (var i = 0; i < _components.Count; i++)
        {
            var c = _components[i];
            if (c.IsDestroyed) continue;
            if (active) c.Activate(); else c.OnObjectDeactivated();
        }
        for (var i = 0; i < Transform.ChildCount; i++)
        {
            var child = Transform.GetChild(i).GameObject;
            // A child that is switched off itself was inactive before and stays so, whatever
            // happens above it.
            if (child._activeSelf) child.PropagateActivity(active);
        }
    }

    /// <summary>Keeps this object's root, and everything under it, alive across single scene loads.</summary>
    public void MarkPersistent()
    {
        ThrowIfDestroyed();
        var root = Transform.Root.GameObject;
        if (root != this) Logger.LogWarning($"'{Name}' is not a root object; its root '{root.Name}' is kept across scene loads instead");
        root.MoveToScene(SceneManager.PersistentScene);
    }

    internal void MoveToScene(Scene scene)
    {
        if (Scene == scene) return;
        // Must run while Scene still refers to the old scene, whose root list holds this object.
        if (Transform.Parent is null) Scene.RemoveRoot(this);
        SetSceneRecursive(scene);
        if (Transform.Parent is null) scene.AddRoot(this);
    }

    /// <summary>
    /// Keeps the descendants' Scene equal to their root's; the root lists are left to the caller.
    /// </summary>
    internal void SetSceneRecursive(Scene scene)
    {
        Scene = scene;
        for (var i = 0; i < Transform.ChildCount; i++) Transform.GetChild(i).GameObject.SetSceneRecursive(scene);
    }

    /// <summary>The first active object with this name in any loaded scene; a name with "/" is a path from a root object.</summary>
    public static GameObject? Find(string name)
    {
        MainThread.Assert();
        var isPath = name.Contains('/', StringComparison.Ordinal);
        foreach (var scene in SceneManager.LoadedScenes)
        {
            foreach (var root in scene.Roots)
            {
                if (!root.ActiveInHierarchy) continue;
                if (isPath)
                {
                    // For "/A/B/C" the root must be named A and its transform is asked for "B/C";
                    // "/A" matches only a root. If a root yields no active match, the search goes
                    // on with the next one.
                    var path = name.TrimStart('/');
                    var first = path.IndexOf('/');
                    if (first < 0) { if (root.Name == path) return root; continue; }
                    if (root.Name != path[..first]) continue;
                    var hit = root.Transform.Find(path[(first + 1)..]);
                    if (hit is not null && hit.GameObject.ActiveInHierarchy) return hit.GameObject;
                }
                else if (FindActive(root, name) is { } found) return found;
            }
        }
        return null;
    }

    /// <summary>
    /// Expects an active object, since only the children are tested for activity here.
    /// </summary>
    private static GameObject? FindActive(GameObject go, string name)
    {
        if (go.Name == name) return go;
        for (var i = 0; i < go.Transform.ChildCount; i++)
        {
            var child = go.Transform.GetChild(i).GameObject;
            if (child.ActiveInHierarchy && FindActive(child, name) is { } found) return found;
        }
        return null;
    }

    internal void RemoveComponent(Component component)
    {
        // Removed first, so that the lookups below find the next component of the kind and not
        // this one, which is not yet marked destroyed.
        _components.Remove(component);
        ComponentsChanged();
        if (component == _rect) _rect = GetComponent<UI.UIRect>();
        else if (component == _graphic) _graphic = GetComponent<UI.Graphic>();
        else if (component == _mask) _mask = GetComponent<UI.Mask>();
    }

    // Colliders keep their object's contact receivers at hand (read at every contact) and draw them again after a change.
    private void ComponentsChanged()
    {
        foreach (var c in _components)
            if (c is Collider2D collider) collider.ReceiversChanged();
    }

    /// <summary>
    /// Each child detaches itself from this transform in its own DestroyNow, which is what lets the
    /// loop over the children end.
    /// </summary>
    internal override void DestroyNow()
    {
        if (IsDestroyed) return;
        // The branch is deactivated while it is still linked together, so OnDisable can reach
        // parents and children. The switches stay as they were, so ActiveInHierarchy still reads
        // true in these callbacks, unlike after SetActive(false).
        if (ActiveInHierarchy) DeactivateForDestroy();
        while (Transform.ChildCount > 0) Transform.GetChild(Transform.ChildCount - 1).GameObject.DestroyNow();
        // Backwards, so that the transform at index 0 goes last and the other components can still
        // use it in OnDestroy. DestroyWithObject leaves the list alone and, unlike
        // Component.DestroyNow, accepts a transform.
        for (var i = _components.Count - 1; i >= 0; i--) _components[i].DestroyWithObject();
        if (Transform.Parent is null) Scene.RemoveRoot(this);
        else Transform.DetachFromParent();
        _components.Clear();
        MarkDestroyed();
    }

    // Children newest first, in the order they are then destroyed, so that each leaves the engine's lists from their end.
    private void DeactivateForDestroy()
    {
        foreach (var c in _components) c.OnObjectDeactivated();
        for (var i = Transform.ChildCount - 1; i >= 0; i--)
        {
            var child = Transform.GetChild(i).GameObject;
            if (child._activeSelf) child.DeactivateForDestroy();
        }
    }
}
