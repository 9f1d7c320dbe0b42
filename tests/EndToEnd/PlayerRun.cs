using System.Diagnostics;

namespace Ravo.EndToEnd;

/// <summary>Runs the player as a user would, in its own process, and captures what it prints.</summary>
public static class PlayerRun
{
    public sealed record Result(int ExitCode, string Out, string Err);

    public static Result Start(params string[] args) => Run("ravo.dll", args);

    /// <summary>Runs another program built beside the tests (the packer).</summary>
    public static Result Run(string program, params string[] args)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, program);
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(60_000))
        {
            p.Kill(true);
            throw new TimeoutException($"{program} did not exit within 60 s");
        }
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }
}
