using Engine.Objects;

namespace App;

/// <summary>The karaoke choice, for controls bound in the scene: true plays the karaoke clip, false the sing-along one.</summary>
public sealed class KaraokeToggler : Behaviour
{
    public void SetUseKaraokeVersion(bool useKaraokeVersion) => VideoLoader.useKaraokeVersion = useKaraokeVersion;
}
