namespace EndToEnd.Harness;

/// <summary>
/// Tests that run the executable on one virtual screen shared by every class in the collection, one
/// at a time. A class that takes a <see cref="VirtualScreen"/> as its own class fixture instead
/// (<c>IClassFixture&lt;VirtualScreen&gt;</c>, no collection) runs beside the others on a screen of its own.
/// </summary>
[CollectionDefinition(Name)]
public sealed class ScreenCollection : ICollectionFixture<VirtualScreen>
{
    public const string Name = "virtual screen";
}
