namespace Roofline.Tests.Movers;

/// <summary>Tests that drive the run's class-wide values (the speed level, the score) run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RunStatics
{
    public const string Name = "run class-wide values";
}
