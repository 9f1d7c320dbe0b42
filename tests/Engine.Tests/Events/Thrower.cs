/*
 * Throws from its click handler, giving tests a handler that fails.
 */
using Engine.Events;

namespace Engine.Tests.Events;

public class Thrower : Behaviour, IPointerClickHandler
{
    public void OnPointerClick(PointerEventData eventData) => throw new InvalidOperationException("thrown on purpose");
}
