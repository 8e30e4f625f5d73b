namespace Fletch.Engine.Tests.Diagnostics;

/// <summary>Tests that swap Console.Error; run alone so one does not capture another's lines.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ConsoleCollection
{
    public const string Name = "Console.Error";
}
