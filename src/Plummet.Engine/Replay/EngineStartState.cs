namespace Plummet.Engine;

/// <summary>
/// What the engine carries from one scene into the next that a frame's outcome depends on: the
/// two random sources and the clock (delayed calls compare against the running time, so its exact
/// value matters, not only its steps). With the input the engine last sampled, it restarts a
/// recorded stretch of frames in another engine exactly. The frame time is the one of the frame that
/// built the scene, which the new scene's creation sees.
/// </summary>
public sealed record EngineStartState(RandomState Random, RandomState EffectsRandom, double Time, float FrameDelta, long FrameCount, long StepCount);
