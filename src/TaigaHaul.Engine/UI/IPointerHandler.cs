namespace TaigaHaul.Engine.UI;

/// <summary>
/// Pointer events a component on a UI object receives. The UI system sends them to every handler on the top-most
/// object under the pointer that has any (the hit graphic's object or its nearest such parent). Mouse and touch
/// are the same: a finger enters on touch-down and exits when lifted.
/// </summary>
public interface IPointerHandler
{
    void OnPointerEnter(PointerEventData e)
    {
    }

    void OnPointerExit(PointerEventData e)
    {
    }

    void OnPointerDown(PointerEventData e)
    {
    }

    void OnPointerUp(PointerEventData e)
    {
    }

    /// <summary>Pointer released over the object it went down on.</summary>
    void OnPointerClick(PointerEventData e)
    {
    }

    /// <summary>Every frame the pointer that went down here moves while held.</summary>
    void OnDrag(PointerEventData e)
    {
    }
}
