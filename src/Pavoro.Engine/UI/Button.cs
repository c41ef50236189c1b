namespace Pavoro.Engine.UI;

/// <summary>A control that raises <see cref="onClick"/> when a pointer goes down and up on it while it is interactable.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public EngineEvent onClick = new();

    public void OnPointerClick(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (eventData.Button == PointerButton.Left)
        {
            Click();
        }
    }

    /// <summary>Clicks the button as a tap would: raises <see cref="onClick"/> when it is interactable; false when it was not.</summary>
    public bool Click()
    {
        if (!IsInteractable())
        {
            return false;
        }

        onClick.Invoke();
        return true;
    }
}
