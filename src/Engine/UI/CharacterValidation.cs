namespace Engine.UI;

/// <summary>Which characters an input field accepts.</summary>
public enum CharacterValidation
{
    None = 0,
    /// <summary>Digits, and a minus sign at the start.</summary>
    Integer = 1,
    /// <summary>As integer, plus one decimal point.</summary>
    Decimal = 2,
    /// <summary>ASCII letters and digits.</summary>
    Alphanumeric = 3,
    /// <summary>Letters, single spaces and one apostrophe; each word starts with a capital.</summary>
    Name = 4,
    /// <summary>The characters of an e-mail address, one @, no two dots in a row.</summary>
    EmailAddress = 5,
}
