namespace Engine.UI;

public enum InputType
{
    Standard = 0,
    AutoCorrect = 1,
    /// <summary>Shown as asterisks; not copied or cut to the clipboard.</summary>
    Password = 2,
}
