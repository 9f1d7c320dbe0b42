namespace Config;

internal static class BuiltinText
{
    /// <summary>A build is not valid without its built-in configuration: a missing one is an error for its first user.</summary>
    public static string Require(string name) =>
        Engine.Assets.Resources.LoadText(name)?.Text
        ?? throw new InvalidOperationException($"The built-in resource \"{name}\" is missing from the package ({Engine.Paths.Package}).");
}
