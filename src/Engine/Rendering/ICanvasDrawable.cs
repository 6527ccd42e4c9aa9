namespace Zibworks.Engine.Rendering;

/// <summary>
/// A tree the render pipeline draws whole rather than renderer by renderer: a UI canvas. It is drawn
/// inside a camera's list where it meets one, or over the window after every camera. The component
/// must count as drawing in its object's holdings (as <c>Canvas</c> does), or the walk passes it over.
/// </summary>
public interface ICanvasDrawable
{
    /// <summary>Whether the camera draws this tree where the walk meets it.</summary>
    bool IsDrawnBy(Camera camera);
    /// <summary>Whether the tree is drawn over the window, after every camera, instead.</summary>
    bool IsWindowOverlay { get; }
    /// <summary>Adds the tree's triangles to the list at the given view depth.</summary>
    void Emit(DrawList list, float depth);
}
