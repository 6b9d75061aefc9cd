using System.Security.Cryptography;
using System.Text;
using Hovrane.Server.Data;

namespace Hovrane.Server.Endpoints;

/// <summary>Made-up players with times in every level, so that a fresh install shows a ranking with others in it.</summary>
/// <remarks>
/// <para>A level gets its demo times the first time its ranking is read or written while
/// <see cref="ServerOptions.DemoRankings"/> is on, so the server needs no list of the app's levels:
/// whatever levels the app ships get them. Adding them again changes nothing.</para>
/// <para>The times follow from the level's name alone (its SHA-256), so a level shows the same
/// demo ranking on every install, and they spread from about half a minute to a minute and a
/// half: a good player beats some of them within a level's time limit.</para>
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
