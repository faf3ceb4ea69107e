namespace Engine;

/// <summary>
/// Removal from the ordered lists of the scene (children, roots, live renderers), searched from the end: a parent or a
/// scene is torn down newest first, so each removal finds its object last and shifts nothing, where a search from the
/// front made tearing down n objects cost n².
/// </summary>
internal static class NewestFirst
{
    public static bool Remove<T>(List<T> list, T item) where T : class
    {
        for (var i = list.Count - 1; i >= 0; i--)
        {
            if (!ReferenceEquals(list[i], item)) continue;
            list.RemoveAt(i);
            return true;
        }
        return false;
    }
}
