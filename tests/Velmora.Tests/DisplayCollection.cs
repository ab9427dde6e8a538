namespace Velmora.Tests;

/// <summary>
/// Tests that open windows share one X display; run them one after another so two windows never
/// come up on it at the same moment.
/// </summary>
[CollectionDefinition("Display", DisableParallelization = true)]
public sealed class DisplayCollection;
