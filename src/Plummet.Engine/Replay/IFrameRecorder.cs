namespace Plummet.Engine;

/// <summary>Sees every frame's time and input as the engine receives them, before the frame runs.</summary>
public interface IFrameRecorder
{
    void RecordFrame(float dt, bool timeStopped, InputFrame input);
}
