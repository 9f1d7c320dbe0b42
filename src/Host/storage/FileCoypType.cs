namespace RavoGame;

/// <summary>What <c>SaveFileAndCopy</c> does with an existing file.</summary>
[Engine.ScriptVisible]
public enum FileCoypType
{
    None = 0,
    One = 1,
    More = 2,
    Overwrite = 3,
}
