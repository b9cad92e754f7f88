namespace Plummet.Engine;

/// <summary>
/// What the engine carries from one scene into the next that a frame's outcome depends on: the
/// two random sources and the clock (delayed calls compare against the running time, so its exact
/// value matters, not only its steps). With the input the engine last sampled, it restarts a
/// recorded stretch of frames in another engine exactly.
/// </summary>
public sealed record EngineStartState(RandomState Random, RandomState EffectsRandom, double Time, long FrameCount, long StepCount);
