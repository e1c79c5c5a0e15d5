namespace Novaro.Desktop.Tests;

/// <summary>Tests that open a window or touch class-wide state join this collection, which never runs beside another test.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SerialCollection
{
    public const string Name = "Serial";
}
