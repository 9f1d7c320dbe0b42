/*
 * Searches the C# sources of three library folders, line by line, for calls that read environment
 * variables, and fails with the path, line number and text of each hit. It compares plain text, so
 * a mention in a comment or a string counts too.
 */
using Ravo.Testing;

namespace Ravo.Tests;

/// <summary>The engine, the Lua layer and the host take their settings from the player, never from the environment.</summary>
public class LibraryEnvironmentTests
{
    static readonly string[] s_libraries = ["src/Engine", "src/Lua", "src/Host"];

    [Fact]
    public void No_library_source_reads_an_environment_variable()
    {
        var found = new List<string>();
        foreach (var library in s_libraries)
        {
            var root = Path.Combine(TestRepository.Root, library);
            // A moved or renamed folder fails here under its own name.
            Assert.True(Directory.Exists(root), $"{root} is missing");
            foreach (var file in Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories))
            {
                // Separators are made forward slashes first, so the bin and obj filter below works
                // on Windows as well.
                var relative = Path.GetRelativePath(TestRepository.Root, file).Replace('\\', '/');
                if (relative.Contains("/bin/") || relative.Contains("/obj/")) continue;
                var lines = File.ReadAllLines(file);
                for (int i = 0; i < lines.Length; i++)
                    // The prefix covers GetEnvironmentVariables too.
                    if (lines[i].Contains("Environment.GetEnvironmentVariable", StringComparison.Ordinal))
                        found.Add($"{relative}:{i + 1}: {lines[i].Trim()}");
            }
        }
        Assert.True(found.Count == 0, "libraries read the environment (the player should read it into HostOptions):\n" + string.Join("\n", found));
    }
}
