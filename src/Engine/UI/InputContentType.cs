namespace Engine.UI;

/// <summary>What an input field takes; each sets its line type, validation and masking (except <see cref="Custom"/>).</summary>
public enum InputContentType
{
    Standard = 0,
    Autocorrected = 1,
    IntegerNumber = 2,
    DecimalNumber = 3,
    Alphanumeric = 4,
    Name = 5,
    EmailAddress = 6,
    Password = 7,
    Pin = 8,
    /// <summary>Line type, validation and input type as set one by one.</summary>
    Custom = 9,
}
