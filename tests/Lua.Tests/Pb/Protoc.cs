/*
 * Runs the protoc command line on schema files kept in a temporary folder. The constructor writes
 * the files, and the three public calls build argument lists for Run, which feeds standard input,
 * collects standard output and turns a failure into an exception. The folder lasts until Dispose,
 * so compile and convert before that.
 */
using System.Diagnostics;

namespace Ravo.Lua.Tests.Pb;

/// <summary>The reference compiler (Debian's protobuf-compiler, installed by setup.sh) on .proto files in a scratch folder.</summary>
public sealed class Protoc : IDisposable
{
    public string Dir { get; } = Directory.CreateTempSubdirectory("pb-protoc-").FullName;

    public Protoc(params (string Name, string Text)[] files)
    {
        foreach (var (name, text) in files) File.WriteAllText(Path.Combine(Dir, name), text);
    }

    /// <summary>protoc --include_imports --descriptor_set_out of the given files.</summary>
    public byte[] DescriptorSet(params string[] files)
    {
        // The output path is the same for each call, so a later call overwrites the earlier set;
        // the bytes are returned in memory.
        string output = Path.Combine(Dir, "set.pb");
        Run(["-I", Dir, "--include_imports", "--descriptor_set_out=" + output, .. files.Select(f => Path.Combine(Dir, f))], null);
        return File.ReadAllBytes(output);
    }

    /// <summary>protoc --encode: text format in, wire bytes out.</summary>
    public byte[] Encode(string file, string type, string text) =>
        Run(["-I", Dir, "--encode=" + type, Path.Combine(Dir, file)], System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>protoc --decode: wire bytes in, text format out.</summary>
    public string Decode(string file, string type, byte[] data) =>
        System.Text.Encoding.UTF8.GetString(Run(["-I", Dir, "--decode=" + type, Path.Combine(Dir, file)], data));

    static byte[] Run(string[] args, byte[]? input)
    {
        var psi = new ProcessStartInfo("protoc")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in args) psi.ArgumentList.Add(a);
        Process p;
        try { p = Process.Start(psi)!; }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new InvalidOperationException("protoc is not installed: run ./setup.sh (Debian package protobuf-compiler)", e);
        }
        using (p)
        {
            var stdout = new MemoryStream();
            // Both output pipes are drained while input is being written. Otherwise protoc could
            // block on a full pipe while this side blocks on writing.
            var copy = p.StandardOutput.BaseStream.CopyToAsync(stdout);
            var stderr = p.StandardError.ReadToEndAsync();
            if (input != null) p.StandardInput.BaseStream.Write(input);
            // Closing signals the end of input, which encode and decode wait for.
            p.StandardInput.Close();
            // Completes only at the end of standard output, so the array below is whole.
            copy.Wait();
            p.WaitForExit();
            if (p.ExitCode != 0) throw new InvalidOperationException($"protoc {string.Join(' ', args)} failed: {stderr.Result}");
            return stdout.ToArray();
        }
    }

    public void Dispose() => Directory.Delete(Dir, true);
}
