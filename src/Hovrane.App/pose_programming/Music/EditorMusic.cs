using Hovrane.Engine.Audio;
using Hovrane.Engine.Hosting;
using Hovrane.Engine.Platform;
using Hovrane.Engine.Text;
using Hovrane.Engine.Widgets;
using Hovrane.Shell;

namespace Hovrane.PoseProgramming;

/// <summary>The background music of an editor page: the attached track, the panel naming it, and playing it with a run.</summary>
/// <remarks>A recording is attached by its file's path and name, a built-in track by its key with no
/// path; the panel shows while music is attached.</remarks>
public sealed class EditorMusic(Widget panel, Label name, Func<AppHost> host)
{
    private AudioPlayer? _player;

    /// <summary>The attached music, or null.</summary>
    public AudioClip? Clip { get; private set; }

    /// <summary>Path of the attached recording, or "".</summary>
    public string FilePath { get; private set; } = "";

    /// <summary>The attached recording's name or built-in key, or "".</summary>
    public string Key { get; private set; } = "";

    /// <summary>True while the music plays.</summary>
    public bool IsPlaying => _player?.IsPlaying == true;

    /// <summary>Attaches what the music chooser handed over: a recording (with its path) or a built-in track (no path).</summary>
    public void Attach(AudioClip clip, string path, string key)
    {
        Clip = clip;
        Show(key, path, path.Length == 0 ? I18nTextDatas.GetTextStr(key) : key);
    }

    /// <summary>Attaches a recording from its file; false (and nothing attached) when it cannot be read or is no WAV music.</summary>
    public bool AttachRecording(string path, string key)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
        if (WavFile.Decode(bytes, key) is not { } clip) return false;
        Clip = clip;
        Show(key, path, key);
        return true;
    }

    /// <summary>Attaches a built-in track by its key; false when there is no such track.</summary>
    public bool AttachBuiltIn(string key)
    {
        if (ChooseAudioCanvasScript.GetNormalAudioClip(key) is not { } clip) return false;
        Clip = clip;
        Show(key, "", I18nTextDatas.GetTextStr(key));
        return true;
    }

    /// <summary>What a saved program holds of the music: the recording's bytes (read now, empty for a built-in track) and the key.</summary>
    /// <remarks>A recording whose file can no longer be read is left out, key and all, so a program never names music it does not hold.</remarks>
    public (byte[] bytes, string key) ForSaving()
    {
        if (FilePath.Length == 0) return ([], Key);
        try { return (File.ReadAllBytes(FilePath), Key); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Engine.Logging.Log.Info($"the music file is gone, saved without music ({e.Message})");
            return ([], "");
        }
    }

    /// <summary>Drops an attached recording whose file is gone (deleted in the chooser); true when it did.</summary>
    public bool DropIfRecordingGone()
    {
        if (FilePath.Length == 0 || File.Exists(FilePath)) return false;
        Drop();
        return true;
    }

    /// <summary>Stops and drops the music.</summary>
    public void Drop()
    {
        Stop();
        Clip = null;
        if (_player is not null) _player.Clip = null;
        FilePath = "";
        Key = "";
        name.Text = "";
        panel.Visible = false;
    }

    /// <summary>Plays the attached music from its start; nothing without music.</summary>
    public void Play()
    {
        if (Clip is null) return;
        _player ??= new AudioPlayer(host().Services.Get<IAudioDevice>(), host().Clock);
        _player.Clip = Clip;
        _player.Play();
    }

    /// <summary>Stops the music.</summary>
    public void Stop() => _player?.Stop();

    private void Show(string key, string path, string label)
    {
        Key = key;
        FilePath = path;
        name.Text = RichText.Escape(label);
        panel.Visible = true;
    }
}
