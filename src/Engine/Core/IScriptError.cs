namespace Engine;

/// <summary>An exception that began as an error in a script: it carries the script's own traceback (file:line frames).</summary>
public interface IScriptError
{
    /// <summary>"stack traceback:" and the script's frames, or null when the error has none (a syntax error).</summary>
    string? ScriptTraceback { get; }

    /// <summary>Where the script function that failed was defined ("file.lua:12"), when a callback into one failed.</summary>
    string? ScriptFunction => null;
}
