using Hovrane.Engine.Scenes;

namespace Hovrane.Shell;

/// <summary>Spins its widget clockwise at <see cref="speed"/> degrees per second.</summary>
public sealed class ImgLoopRotateScript : Behaviour
{
    /// <summary>Degrees per second.</summary>
    public int speed { get; set; } = 180;

    protected override void Update() => Widget.Rotation -= (float)(speed * Host.DeltaTime);
}
