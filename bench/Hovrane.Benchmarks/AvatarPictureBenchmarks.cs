using BenchmarkDotNet.Attributes;
using Hovrane.Accounts;
using Hovrane.Engine.Drawing;
using Hovrane.Shell;

namespace Hovrane.Benchmarks;

/// <summary>The avatar work done on the main thread: drawing the built-in avatars when the picker opens, resizing the chosen one, encoding the upload.</summary>
[MemoryDiagnoser]
public class AvatarPictureBenchmarks
{
    private Texture _avatar = null!;
    private Texture _result = null!;

    [GlobalSetup]
    public void Setup()
    {
        _avatar = BuiltInAvatars.Create(0);
        _result = ViewTool.ResizeTexture(_avatar, 200, 200);
    }

    [Benchmark(Description = "draw every built-in avatar (picker opening)")]
    public int DrawBuiltInAvatars()
    {
        var total = 0;
        for (var i = 0; i < BuiltInAvatars.Count; i++) total += BuiltInAvatars.Create(i).Width;
        return total;
    }

    [Benchmark(Description = "resize a 256 avatar to 200 × 200")]
    public Texture Resize() => ViewTool.ResizeTexture(_avatar, 200, 200);

    [Benchmark(Description = "JPEG of a 200 × 200 avatar")]
    public int EncodeJpeg() => PictureFiles.EncodeJpeg(_result).Length;
}
