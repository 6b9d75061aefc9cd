using System.Diagnostics;
using Hovrane.Engine.Logging;

namespace Hovrane.Community;

/// <summary>Where the desktop keeps the user's videos; a saved community video gets a copy there.</summary>
public interface IVideosFolder
{
    /// <summary>The folder (created when missing), or null when there is none.</summary>
    string? Find();
}

/// <summary>The desktop's videos folder as <c>xdg-user-dir VIDEOS</c> names it, else "~/Videos".</summary>
/// <remarks>Asked once a run. When <c>xdg-user-dir</c> names no videos folder (it answers the home
/// folder, or is not installed), "~/Videos" is used if it exists, else there is none: a saved video
/// never lands loose in the home folder, and no folder is made that the desktop did not have.</remarks>
public sealed class XdgVideosFolder : IVideosFolder
{
    private string? _found;
    private bool _asked;

    public string? Find()
    {
        if (!_asked)
        {
            _asked = true;
            _found = Ask();
        }
        if (_found is null) return null;
        // A folder the desktop names is made when missing, as the desktop would.
        try
        {
            Directory.CreateDirectory(_found);
            return _found;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Info("videos folder cannot be made: " + e.Message);
            return null;
        }
    }

    private static string? Ask()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        string? answer = null;
        try
        {
            using var p = Process.Start(new ProcessStartInfo("xdg-user-dir", "VIDEOS") { RedirectStandardOutput = true, UseShellExecute = false });
            if (p is not null)
            {
                answer = p.StandardOutput.ReadToEnd().Trim();
                p.WaitForExit(2000);
            }
        }
        catch (System.ComponentModel.Win32Exception)
        {
            Log.Info("xdg-user-dir is not installed; videos go to ~/Videos");
        }
        if (string.IsNullOrEmpty(home)) return string.IsNullOrEmpty(answer) ? null : answer;
        if (!string.IsNullOrEmpty(answer) && Path.GetFullPath(answer).TrimEnd('/') != Path.GetFullPath(home).TrimEnd('/')) return answer;
        var videos = Path.Combine(home, "Videos");
        return Directory.Exists(videos) ? videos : null;
    }
}
