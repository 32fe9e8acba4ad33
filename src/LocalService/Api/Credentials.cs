namespace VideoLibrary.LocalService.Api;

/// <summary>Which parts of a request can carry a credential, and the request's query as it may be logged.</summary>
internal static class Credentials
{
    /// <summary>What a masked value is written as.</summary>
    public const string Mask = "[hidden]";

    // Parts of a parameter or header name that mark it as carrying a secret.
    private static readonly string[] SecretNameParts =
    [
        "token", "auth", "key", "secret", "password", "passwd", "pwd", "session", "sig", "cookie", "credential", "code", "jwt", "bearer",
    ];

    /// <summary>True when a query parameter or header of this name can carry a credential.</summary>
    public static bool IsSecretName(string name)
    {
        foreach (var part in SecretNameParts)
        {
            if (name.Contains(part, StringComparison.OrdinalIgnoreCase))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// <paramref name="rawQuery"/> ("?a=1&amp;b=2", as received) with the value of every parameter
    /// whose name can carry a credential replaced by <see cref="Mask"/>; the names stay, so the log
    /// still says what was sent.
    /// </summary>
    public static string MaskQuery(string rawQuery)
    {
        if (rawQuery.Length <= 1)
        {
            return rawQuery;
        }

        var parts = rawQuery[1..].Split('&');
        for (var i = 0; i < parts.Length; i++)
        {
            var equals = parts[i].IndexOf('=', StringComparison.Ordinal);
            var rawName = equals < 0 ? parts[i] : parts[i][..equals];
            string name;
            try
            {
                name = Uri.UnescapeDataString(rawName.Replace('+', ' '));
            }
            catch (UriFormatException)
            {
                name = rawName;
            }

            if (equals >= 0 && IsSecretName(name))
            {
                parts[i] = rawName + "=" + Mask;
            }
        }

        return "?" + string.Join('&', parts);
    }
}
