namespace Config;

/// <summary>0: full package (resources copied into the package data folder); 1: update-only package.</summary>
[Engine.ScriptHidden]
public enum PACKAGE_TYPE_NEW
{
    Full = 0,
    UpdateOnly = 1,
}
