namespace Velmora.Tests;

/// <summary>
/// Tests that open windows share one X display; run them one after another so two windows never
/// come up on it at the same moment.
/// </summary>
[CollectionDefinition("Display", DisableParallelization = true)]
public sealed class DisplayCollection;

/// <summary>
/// Soaks that run many game processes at once; run alone, so that the load they make neither
/// starves a test that listens in real time (the music's recording) nor is starved by it.
/// </summary>
[CollectionDefinition("Process soak", DisableParallelization = true)]
public sealed class ProcessSoakCollection;
