using Hovrane.Engine.Drawing;

namespace Hovrane.Community;

/// <summary>The camera the recorder films with: a live picture that can be started and paused.</summary>
/// <remarks>The platform registers one as a service when it has a camera; without one the recorder
/// says so. All members are called on the main thread; a camera that gets its frames elsewhere
/// copies the newest into <see cref="Picture"/> in <see cref="Refresh"/>.</remarks>
public interface IRecorderCamera
{
    /// <summary>Starts the picture, or resumes a paused one.</summary>
    void Start();

    /// <summary>Pauses the picture; the last frame stays.</summary>
    void Pause();

    /// <summary>Brings <see cref="Picture"/> up to date; called once a frame while the camera runs.</summary>
    void Refresh();

    /// <summary>The live picture once the first frame arrived, else null.</summary>
    Texture? Picture { get; }

    /// <summary>True once the camera stopped delivering for good (the device went away, its reader failed).</summary>
    bool Failed { get; }
}
