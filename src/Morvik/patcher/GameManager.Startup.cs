namespace morvik;

public partial class GameManager
{
    /// <summary>Raised when the resource folder is up to date and startup goes on.</summary>
    internal event Action? ResourcesReady;

    /// <summary>Continues startup once the resource step has brought the resource folder up to date.</summary>
    public void OnResourceInited() => ResourcesReady?.Invoke();
}
