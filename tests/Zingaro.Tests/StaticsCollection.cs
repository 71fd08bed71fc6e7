/*
 * Keeps test classes that share static state from running in parallel.
 */
namespace Zingaro.Tests;

[CollectionDefinition("Statics", DisableParallelization = true)]
public class StaticsCollection { }
