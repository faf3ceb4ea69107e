namespace Engine.UI;

/// <summary>Something that knows the size its content wants (text, images, layout groups).</summary>
public interface ILayoutSource
{
    float PreferredWidth { get; }
    float PreferredHeight { get; }
}
