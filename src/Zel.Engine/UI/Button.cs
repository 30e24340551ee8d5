namespace Zel.Engine.UI;

/// <summary>A button: a click (or submit while selected) calls <see cref="OnClick"/>.</summary>
public class Button : Selectable, IClickHandler, ISubmitHandler
{
    public UIEvent OnClick { get; } = new();

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button == MouseButton.Left && IsInteractable()) OnClick.Invoke();
    }

    public virtual void OnSubmit(EventData eventData)
    {
        if (IsInteractable()) OnClick.Invoke();
    }
}
