using Hovrane.Engine.Drawing;

namespace Hovrane.Shell;

/// <summary>Why the action picker was opened.</summary>
public enum SelectActionOpenType
{
    LoadManual = 0,
    LoadVisual = 1,
    ReturnOneAction = 2,
    LoadRobotAction = 3,
}

/// <summary>Why the video recorder was opened.</summary>
public enum RecordPlaneOpenType
{
    RobotAction = 0,
    ManualAction = 1,
    VisualAction = 2,
    None = 3,
}

/// <summary>The robot picker as the overlay opens it and the connection session drives it.</summary>
public interface IConnectRobotPlane
{
    /// <summary>Prepares the page for the current connection phase.</summary>
    void Open();

    /// <summary>Lists one scanned robot.</summary>
    void AddOneBleDev(Hovrane.RobotLink.BTDevice device);

    /// <summary>The robot answered the handshake: shows that the catalogue is loading.</summary>
    void OnBleReceive();

    /// <summary>The link was lost while the page is open: scans again.</summary>
    void OnDisconnect();

    /// <summary>Closes and destroys the page.</summary>
    void Close();
}

/// <summary>The sex picker: answers 1 or 2 and the shown text.</summary>
public interface ISelectSexPlane
{
    void Open(Action<int, string> result);
}

/// <summary>The date picker: answers the chosen date as text.</summary>
public interface ISelectDatePlane
{
    void Open(Action<string> result);
}

/// <summary>The picture picker and cutter: answers the cut picture.</summary>
public interface ISelectIconPlane
{
    void Open(Action<Texture> result);
}

/// <summary>The user policy page.</summary>
public interface IUserPolicyPlane
{
    void Open();
}

/// <summary>The single-video player.</summary>
public interface IOneVideoPlayPlane
{
    void Open(string videoAddress);
}

/// <summary>The action picker: answers the chosen path or name.</summary>
public interface ISelectActionPlane
{
    void Open(SelectActionOpenType openType, Action<string> result);
}

/// <summary>The video recorder, with the operation that runs what is filmed.</summary>
public interface IRecordActionVideoPlane
{
    void Open(RecordPlaneOpenType openType, Action run, string programFilePath);
}
