namespace RavoGame;

/// <summary>Marks a field for the editor's property inspector with the kind of file it takes. No run-time behaviour.</summary>
[AttributeUsage(AttributeTargets.Field)]
[Engine.ScriptHidden]
public sealed class FileName : Attribute
{
    public FileType funcType;
    public Type type;

    public FileName() : this(FileType.None, typeof(Engine.EngineObject)) { }

    public FileName(FileType funcType)
        : this(funcType, funcType == FileType.OutputSprites ? typeof(Engine.IAsset) : typeof(Engine.EngineObject)) { }

    public FileName(FileType funcType, Type type)
    {
        this.funcType = funcType;
        this.type = type;
    }
}
