/*
 * Defines a test collection that never runs in parallel with others.
 */
namespace Game.Tests;

[CollectionDefinition(Testing.ProcessWide.Name, DisableParallelization = true)]
public sealed class ProcessWideCollection;
