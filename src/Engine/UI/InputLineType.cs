namespace Engine.UI;

public enum InputLineType
{
    /// <summary>One line; Enter ends editing.</summary>
    SingleLine = 0,
    /// <summary>Wrapped lines; Enter ends editing.</summary>
    MultiLineSubmit = 1,
    /// <summary>Wrapped lines; Enter starts a new line.</summary>
    MultiLineNewline = 2,
}
