namespace morvik;

/// <summary>Lazily created single instance of a plain object type.</summary>
public class Singleton<T> where T : class, new()
{
    public static T? _ins;

    /// <summary>The instance, created on first read. Assigning does nothing.</summary>
    public static T Ins
    {
        get => _ins ??= new T();
        set { }
    }

    /// <summary>Forgets the instance; the next <see cref="Ins"/> creates a fresh one.</summary>
    public void Destroy() => _ins = null;
}
