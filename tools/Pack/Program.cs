/*
 * Turns the command line into one of three runs: print the usage, write a signing key pair, or
 * pack a release. Options are parsed first, and each run ends with its own exit code: 0 for
 * success, 1 when the work fails, 2 when the arguments are refused.
 */
using Ravo.Pack;

// ravo-pack: a content folder in, a release folder (package/ and server/) out. See the README.
PackOptions options;
try
{
    options = PackOptions.Parse(args);
    // Help and key creation use no content or release folder, so they must work without this
    // check.
    if (!options.Help && options.NewKey == null) options.CheckFolders();
}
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
if (options.NewKey is { } prefix)
{
    try
    {
        // Raises PackException if either file exists, so rerunning with the same prefix exits 1
        // and keeps the old pair.
        var publicKey = SigningKey.CreatePair(prefix);
        Console.WriteLine($"ravo-pack: wrote {prefix}.pem (the private signing key, readable by you only: keep it secret and out of the repository) and {prefix}.pub (the public key)");
        Console.WriteLine($"ravo-pack: sign releases with --sign-key {prefix}.pem; the public key goes into the build setting RavoUpdateKey:");
        Console.WriteLine($"  dotnet build -p:RavoUpdateKey={publicKey}");
        return 0;
    }
    catch (PackException e)
    {
        Console.Error.WriteLine($"ravo-pack: {e.Message}");
        return 1;
    }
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
    // Other exception types pass the filter and end the process unhandled.
    Console.Error.WriteLine($"ravo-pack: cannot write the release folder: {e.Message}");
    return 1;
}
