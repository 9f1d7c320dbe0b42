namespace Engine.UI;

/// <summary>Told after a layout pass that laid something out (scroll views re-read their content's bounds then).</summary>
internal interface ILayoutCompleteListener
{
    void OnLayoutComplete();
}
