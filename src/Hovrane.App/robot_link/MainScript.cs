using Hovrane.Engine.Platform;
using Hovrane.Engine.Scenes;

namespace Hovrane.RobotLink;

/// <summary>The main scene's controller of the robot link: connection phase, shared click sound, the open picker.</summary>
/// <remarks>The phase runs from -1 (no link) to 3 (connected, catalogue fetched); the rest of the
/// app treats the robot as connected only at 3.</remarks>
public sealed partial class MainScript : Behaviour
{
    public static MainScript? Instance { get; private set; }

    /// <summary>The connection phase, -1..3.</summary>
    public int InitializePhase { get; set; } = -1;

    /// <summary>True in phase 3.</summary>
    public bool IsConnected => InitializePhase == 3;

    /// <summary>The robot picker while it is open.</summary>
    public Hovrane.Shell.IConnectRobotPlane? ConnectBleScript { get; set; }

    /// <summary>The click sound every page restarts after handling a click.</summary>
    public ISoundEffect AllBtnClickAudioPlayer { get; set; } = new SilentSound();

    protected override void Awake()
    {
        Instance = this;
        AllBtnClickAudioPlayer = Host.Services.Get<ISoundEffect>() ?? AllBtnClickAudioPlayer;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Restarts the shared click sound.</summary>
    public static void PlayClick()
    {
        if (Instance?.AllBtnClickAudioPlayer is not { } sound) return;
        if (sound.IsPlaying) sound.Stop();
        sound.Play();
    }
}
