namespace Runtime.Tests.PhysicsTests;

/// <summary>
/// The physics tests keep the processor busy; they run on their own, after the others, so that tests which wait
/// on the thread pool in a handful of frames are not starved by them.
/// </summary>
[CollectionDefinition("Physics", DisableParallelization = true)]
public sealed class PhysicsCollection;
