using Hovrane.Engine.Drawing;
using Hovrane.Engine.Platform;

namespace Hovrane.Shell;

/// <summary>The opening video: a short animated logo drawn frame by frame into a texture.</summary>
/// <remarks>Stands in for a video file through the video-player interface, so the logo scene runs
/// the same way whichever player is behind it.</remarks>
public sealed class AnimatedLogoPlayer : IVideoPlayer
{
    private const int Size = 256;
    private readonly Texture _frame = new(Size, Size);
    private double _time;

    /// <summary>Length of the animation in seconds.</summary>
    /// <remarks>0.9 s: the ring closes just before the logo's one-second minimum, so the finished
    /// mark holds for a moment and the logo scene closes at one second. That is long enough to see
    /// the name and the mark, and short enough for the main menu to be usable about a second and a
    /// half after launch, the work of start-up (server, stored sign-in, main scene) running behind it.</remarks>
    public double Duration { get; init; } = 0.9;

    public Texture? Frame => _frame;
    public bool IsPlaying { get; private set; }
    public bool IsFinished { get; private set; }

    public void Play()
    {
        IsPlaying = true;
        Draw();
    }

    public void Stop() => IsPlaying = false;

    public void Update(double deltaSeconds)
    {
        if (!IsPlaying) return;
        _time += deltaSeconds;
        if (_time >= Duration) { IsFinished = true; IsPlaying = false; }
        Draw();
    }

    /// <summary>A ring that fills clockwise around a dot that grows in, in the app's orange.</summary>
    private void Draw()
    {
        var t = Math.Clamp(_time / Duration, 0, 1);
        const float c = Size / 2f;
        for (var y = 0; y < Size; y++)
            for (var x = 0; x < Size; x++)
            {
                float dx = x - c, dy = y - c;
                var r = MathF.Sqrt(dx * dx + dy * dy);
                var angle = (MathF.Atan2(dx, -dy) / (2 * MathF.PI) + 1) % 1;
                var ring = r is > 96 and < 120 && angle <= t;
                var dot = r < 70 * Math.Min(1, t * 1.6);
                _frame.SetPixel(x, y, ring ? new Color(255, 140, 40) : dot ? Color.White : Color.Transparent);
            }
        _frame.MarkChanged();
    }

    public void Dispose() { }
}
