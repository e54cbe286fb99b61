namespace Kiln;

/// <summary>A device that feeds raw events into the pipeline once per frame (the window's mouse and keyboard).</summary>
public interface IInputSource
{
    /// <summary>Queues what happened since the last poll into <paramref name="input"/>.</summary>
    void Poll(InputSystem input);
}
