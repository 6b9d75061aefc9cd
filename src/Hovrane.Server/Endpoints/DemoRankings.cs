using System.Security.Cryptography;
using System.Text;
using Hovrane.Server.Data;
using Hovrane.Server.Storage;
using StbImageWriteSharp;

namespace Hovrane.Server.Endpoints;

/// <summary>Made-up players with times in every level, so that a fresh install shows a ranking with others in it.</summary>
/// <remarks>
/// <para>A level gets its demo times the first time its ranking is read or written while
/// <see cref="ServerOptions.DemoRankings"/> is on, so the server needs no list of the app's levels:
/// whatever levels the app ships get them. Adding them again changes nothing.</para>
/// <para>The times follow from the level's name alone (its SHA-256), so a level shows the same
/// demo ranking on every install, and they spread from about half a minute to a minute and a
/// half: a good player beats some of them within a level's time limit.</para>
/// <para>Each demo player has an avatar, a little robot face in their colour, written into
/// "icons/" at start under a fixed name of the avatar store's form, so it is served like any
/// user's avatar.</para>
/// </remarks>
public static class DemoRankings
{
    /// <summary>The made-up players, with their ids (negative, never a real user's).</summary>
    public static readonly IReadOnlyList<(long Id, string Name)> Players =
    [
        (-1, "Mira"), (-2, "小明"), (-3, "RoboKenji"), (-4, "Lena Q7"), (-5, "Tomás"), (-6, "星星"),
    ];

    /// <summary>The demo player of an id, or null for a real user.</summary>
    public static string? NameOf(long userId) => Players.FirstOrDefault(p => p.Id == userId).Name;

    /// <summary>The file name of a demo player's avatar in the avatar store.</summary>
    public static string IconName(long userId) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes($"demo avatar {userId}")).AsSpan(0, 16)) + ".jpg";

    /// <summary>Writes the demo players' avatars into the avatar folder where they are missing.</summary>
    public static void WriteAvatars(string iconsDirectory)
    {
        foreach (var (id, _) in Players)
        {
            var path = Path.Combine(iconsDirectory, IconName(id));
            if (!File.Exists(path))
                AtomicFile.WriteAllBytes(path, Avatar((int)-id));
        }
    }

    /// <summary>A 96 × 96 JPEG: a round robot head in the player's colour, with two eyes and a mouth, on a pale ground.</summary>
    private static byte[] Avatar(int index)
    {
        const int size = 96;
        var hue = index * 60 % 360;
        var colour = Hue(hue);
        var pixels = new byte[size * size * 3];
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                var (dx, dy) = (x - 47.5, y - 47.5);
                var inHead = dx * dx + dy * dy <= 40 * 40;
                var eye = Math.Abs(Math.Abs(dx) - 14) <= 6 && Math.Abs(dy + 8) <= 6;
                var mouth = Math.Abs(dx) <= 16 && Math.Abs(dy - 16) <= 3;
                (byte R, byte G, byte B) pixel = !inHead ? ((byte)(235), (byte)235, (byte)240)
                    : eye || mouth ? ((byte)255, (byte)255, (byte)255)
                    : colour;
                var at = (y * size + x) * 3;
                (pixels[at], pixels[at + 1], pixels[at + 2]) = pixel;
            }
        using var jpeg = new MemoryStream();
        new ImageWriter().WriteJpg(pixels, size, size, ColorComponents.RedGreenBlue, jpeg, 90);
        return jpeg.ToArray();
    }

    /// <summary>A strong colour of the given hue in degrees.</summary>
    private static (byte, byte, byte) Hue(int degrees)
    {
        double Channel(int offset)
        {
            var k = (offset + degrees / 60.0) % 6;
            return 1 - Math.Max(0, Math.Min(Math.Min(k, 4 - k), 1));
        }
        return ((byte)(40 + 180 * Channel(5)), (byte)(40 + 180 * Channel(3)), (byte)(40 + 180 * Channel(1)));
    }

    /// <summary>Every demo player's time in the level, in milliseconds, 30 to 95 seconds.</summary>
    public static IReadOnlyList<LevelTime> TimesFor(string gameName)
    {
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(gameName));
        return Players.Select((player, i) =>
        {
            var spread = BitConverter.ToUInt16(hash, i * 2) % 10_000;
            return new LevelTime(player.Id, 30_000 + i * 9_000 + spread);
        }).ToList();
    }
}
