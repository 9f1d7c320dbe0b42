using Ravo.Pack;

// ravo-pack: a content folder in, a release folder (package/ and server/) out. See docs/pack.md.
PackOptions options;
try { options = PackOptions.Parse(args); }
catch (ArgumentException e)
{
    Console.Error.WriteLine($"ravo-pack: {e.Message}");
    Console.Error.WriteLine(PackOptions.Usage);
    return 2;
}
if (options.Help)
{
    Console.WriteLine(PackOptions.Usage);
    return 0;
}
try
{
    ContentPacker.Run(options, Console.Out);
    return 0;
}
catch (PackException e)
{
    Console.Error.WriteLine($"ravo-pack: {e.Message}");
    return 1;
}
catch (Exception e) when (e is IOException or UnauthorizedAccessException)
{
    Console.Error.WriteLine($"ravo-pack: cannot write the release folder: {e.Message}");
    return 1;
}
