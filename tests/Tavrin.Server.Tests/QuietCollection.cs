namespace Tavrin.Server.Tests;

/// <summary>
/// Tests that weigh what the server allocates, which the process counts as a whole: they run with nothing else in
/// the process, on a store of their own.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class QuietCollection : ICollectionFixture<StoreFixture>
{
    public const string Name = "quiet";
}
