namespace Quillmoor.Engine.UI;

/// <summary>Marks a component that takes pointer events of some kind.</summary>
public interface IPointerHandler { }

public interface IPointerDownHandler : IPointerHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler : IPointerHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler : IPointerHandler { void OnPointerClick(PointerEventData e); }
public interface IPointerEnterHandler : IPointerHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler : IPointerHandler { void OnPointerExit(PointerEventData e); }
public interface IBeginDragHandler : IPointerHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler : IPointerHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler : IPointerHandler { void OnEndDrag(PointerEventData e); }

/// <summary>A widget that takes keyboard focus when pressed (a text field).</summary>
public interface ISelectHandler { void OnSelect(); void OnDeselect(); }
