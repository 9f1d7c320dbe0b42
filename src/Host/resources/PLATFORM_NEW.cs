/*
 * Numbers the target platforms; an unassigned value is 0 and so reads as Android.
 */
namespace Config;

[Engine.ScriptHidden]
public enum PLATFORM_NEW
{
    Android = 0,
    IOS = 1,
}
