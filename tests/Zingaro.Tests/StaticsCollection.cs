namespace Zingaro.Tests;

/// <summary>Tests that build a scene (and so reset the game's statics) run one at a time.</summary>
[CollectionDefinition("Statics", DisableParallelization = true)]
public class StaticsCollection { }
