/*
 * Names the platform numbers, with explicit values so that reordering members changes none.
 */
namespace Config;

public enum PLATFORM_NEW
{
    Android = 0,
    IOS = 1,
}
