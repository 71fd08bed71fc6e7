namespace Zingaro.Tests;

/// <summary>Tests that touch process-wide state (the current scene, the log) run one at a time.</summary>
[CollectionDefinition("Statics", DisableParallelization = true)]
public class StaticsCollection { }
