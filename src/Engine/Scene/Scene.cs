/*
 * Keeps a named list of root objects whose order is the sibling order of parentless transforms;
 * child objects are reached only through their roots.
 */
namespace Engine;

/// <summary>A loaded scene: an ordered set of root objects.</summary>
public sealed class Scene
{
    private readonly List<GameObject> _roots = [];

    internal Scene(string name) => Name = name;

    public string Name { get; }

    public bool IsLoaded { get; internal set; } = true;

    public IReadOnlyList<GameObject> Roots => _roots;

    internal void AddRoot(GameObject go) => _roots.Add(go);

    internal void RemoveRoot(GameObject go) => NewestFirst.Remove(_roots, go);

    internal int IndexOfRoot(GameObject go) => _roots.IndexOf(go);

    internal void MoveRoot(GameObject go, int index)
    {
        _roots.Remove(go);
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), go);
    }

    /// <summary>Destroys every root object now.</summary>
    internal void DestroyAll()
    {
        // Newest first. Destroying one root may take others out of the list, so the index is
        // checked again before each use.
        for (var i = _roots.Count - 1; i >= 0; i--)
            if (i < _roots.Count) _roots[i].DestroyNow();
    }

    public override string ToString() => Name;
}
