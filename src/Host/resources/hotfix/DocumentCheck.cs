namespace HotFix;

/// <summary>
/// What the update documents must hold beyond being JSON: a list the flow walks must not be null or hold a null
/// entry. A document that fails is treated as malformed. Addresses taken from a fetched document must be http or
/// https unless that document itself was a local file.
/// </summary>
[Engine.ScriptHidden]
public static class DocumentCheck
{
    public static string? Problem(UpdateInfo info) => ListProblem(info.gameList, "gameList");

    public static string? Problem(VersionConfig version) =>
        ListProblem(version.versions, "versions")
        ?? (version.open_ip_whitelist && version.ip_whitelist == null ? "\"ip_whitelist\" is null while the whitelist is on" : null);

    /// <summary>A server list: also every name once, as the loader looks files up by name.</summary>
    public static string? Problem(RavoResConfig list)
    {
        if (ListProblem(list.res_list, "res_list") is { } problem) return problem;
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var entry in list.res_list)
            if (!names.Add(entry.name ?? "")) return $"the name \"{entry.name}\" is listed twice";
        return null;
    }

    static string? ListProblem<T>(List<T>? list, string key) where T : class =>
        list == null ? $"\"{key}\" is null" : list.Contains(null!) ? $"\"{key}\" holds a null entry" : null;

    /// <summary>
    /// Null when <paramref name="address"/>, read from the document at <paramref name="origin"/>, may be fetched or
    /// opened; else why not. A server may only send the player to http or https addresses.
    /// </summary>
    public static string? AddressProblem(string? address, string origin)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri)) return $"\"{address}\" is not an absolute address";
        if (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) return null;
        bool localOrigin = Uri.TryCreate(origin, UriKind.Absolute, out var from) && from.IsFile;
        return localOrigin && uri.IsFile ? null : $"\"{address}\" is a {uri.Scheme} address; only http and https are allowed from a server";
    }
}
