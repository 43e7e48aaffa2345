using System.Numerics;

namespace Kavarix.Engine.Widgets;

/// <summary>A widget that reacts to the pointer. The router sends the press, drags and release to the widget pressed.</summary>
public interface IPointerTarget
{
    bool Interactable { get; }

    void PointerDown(Vector2 position);

    void PointerDrag(Vector2 position, Vector2 delta);

    /// <summary>The press ended; <paramref name="isTap"/> when it ended over the same widget without dragging away.</summary>
    void PointerUp(Vector2 position, bool isTap);
}
