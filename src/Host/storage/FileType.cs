namespace RavoGame;

[Engine.ScriptHidden]
public enum FileType
{
    None = 0,
    OutputSprites = 1,
    Scene = 2,
}
