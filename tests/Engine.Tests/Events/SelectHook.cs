/*
 * Runs a test's callback during selection, letting it try to select again from inside.
 */
using Engine.Events;

namespace Engine.Tests.Events;

public class SelectHook : Behaviour, ISelectHandler
{
    public Action? OnSelected;
    public void OnSelect(BaseEventData eventData) => OnSelected?.Invoke();
}
