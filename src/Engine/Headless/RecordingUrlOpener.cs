using Engine.Platform;

namespace Engine.Headless;

/// <summary>Remembers the addresses it was asked to open (the allowed ones), in order.</summary>
public sealed class RecordingUrlOpener : IUrlOpener
{
    private readonly List<string> _opened = new();

    public IReadOnlyList<string> Opened => _opened;

    public bool Open(string url)
    {
        if (!UrlPolicy.IsAllowed(url)) return false;
        _opened.Add(url);
        return true;
    }
}
