/*
 * Holds plain colour strings as compile-time constants, so C# code built against them keeps the
 * old text until it is recompiled.
 */
using Engine;
/// <summary>Colour names for log markup: <c>Tools.SplitColor(text, LogColor.Red)</c>.</summary>
[ScriptVisible]
public static class LogColor
{
    public const string Red = "red";
    public const string Yellow = "yellow";
    public const string Green = "green";
    public const string Blue = "blue";
    /// <summary>
    /// Member names are lower case from here on, and callers must match that.
    /// </summary>
    public const string blueviolet = "blueviolet";
    public const string brown = "brown";
    public const string chocolate = "chocolate";
    public const string coral = "coral";
    public const string cyan = "cyan";
    public const string gold = "gold";
}
