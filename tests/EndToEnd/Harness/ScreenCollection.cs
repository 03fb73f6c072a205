namespace EndToEnd.Harness;

/// <summary>Tests that run the executable on the one shared virtual screen, one at a time.</summary>
[CollectionDefinition(Name)]
public sealed class ScreenCollection : ICollectionFixture<VirtualScreen>
{
    public const string Name = "virtual screen";
}
