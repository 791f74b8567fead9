namespace Engine.UI;

/// <summary>Something that knows the size it would like, for layout groups and size fitters.</summary>
public interface ILayoutElement
{
    float PreferredWidth { get; }
    float PreferredHeight { get; }
}
