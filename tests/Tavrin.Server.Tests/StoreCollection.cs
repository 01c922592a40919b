namespace Tavrin.Server.Tests;

/// <summary>The tests that share the one store.</summary>
[CollectionDefinition(Name)]
public sealed class StoreCollection : ICollectionFixture<StoreFixture>
{
    public const string Name = "store";
}
