namespace Engine.Platform;

/// <summary>
/// Opens a web address with the system's opener (the browser). Only http, https and file
/// addresses are opened; anything else is refused. Main thread only; returns at once.
/// </summary>
public interface IUrlOpener
{
    /// <summary>Starts opening the address; false when it was refused or the opener could not be started.</summary>
    bool Open(string url);
}

/// <summary>Which addresses may be handed to the system's opener.</summary>
public static class UrlPolicy
{
    /// <summary>True for an absolute http, https or file address.</summary>
    public static bool IsAllowed(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeFile);
}
