namespace Novaro.Runtime.Tests;

/// <summary>
/// Tests that touch class-wide state (current engine, current provider, registries, the log's
/// once-table) or that draw through the one render thread join this collection, which never
/// runs beside another test.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SerialCollection
{
    public const string Name = "Serial";
}
