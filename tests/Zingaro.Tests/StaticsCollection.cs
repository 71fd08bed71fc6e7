namespace Zingaro.Tests;

/// <summary>Tests that change process-wide state (GameData.I, Device, Clock, the save manager) run here, one at a time.</summary>
[CollectionDefinition("Statics", DisableParallelization = true)]
public sealed class StaticsCollection { }
