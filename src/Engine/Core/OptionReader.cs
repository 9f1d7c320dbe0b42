using System.Globalization;

namespace Engine;

/// <summary>
/// Walks a command line of "--name [value]" options, for the executables' own parsers. Every problem is an
/// <see cref="ArgumentException"/> with a one-line reason that names the option.
/// </summary>
public sealed class OptionReader(string[] args)
{
    int _at = -1;

    /// <summary>The option being read.</summary>
    public string Option { get; private set; } = "";

    /// <summary>Moves to the next option; false at the end.</summary>
    public bool Next()
    {
        if (++_at >= args.Length) return false;
        Option = args[_at];
        return true;
    }

    /// <summary>The option's value: the next argument, which must not be another option.</summary>
    public string Value()
    {
        if (_at + 1 >= args.Length || args[_at + 1].StartsWith("--", StringComparison.Ordinal))
            throw new ArgumentException($"option {Option} needs a value");
        return args[++_at];
    }

    /// <summary>A whole-number value that <paramref name="ok"/> accepts; <paramref name="needs"/> says what is wanted.</summary>
    public int Int(string needs, Func<int, bool>? ok = null, NumberStyles styles = NumberStyles.None)
    {
        var text = Value();
        return int.TryParse(text, styles, CultureInfo.InvariantCulture, out var n) && (ok == null || ok(n)) ? n : throw Bad(needs, text);
    }

    /// <summary>A number value that <paramref name="ok"/> accepts.</summary>
    public double Double(string needs, Func<double, bool> ok, NumberStyles styles = NumberStyles.Float)
    {
        var text = Value();
        return double.TryParse(text, styles, CultureInfo.InvariantCulture, out var d) && ok(d) ? d : throw Bad(needs, text);
    }

    /// <summary>"OPTION needs NEEDS, not 'VALUE'".</summary>
    public ArgumentException Bad(string needs, string value) => new($"{Option} needs {needs}, not '{value}'");

    public ArgumentException Unknown() => new($"unknown option '{Option}'");
}
