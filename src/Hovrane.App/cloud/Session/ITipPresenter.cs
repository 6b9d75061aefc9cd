namespace Hovrane.Cloud;

/// <summary>The common waiting cover and tips, as the cloud services need them.</summary>
/// <remarks>The shell's dialog layer implements this and hands it to <see cref="AppConfigInfo.Tips"/>.</remarks>
public interface ITipPresenter
{
    /// <summary>Closes the waiting cover.</summary>
    void CloseWaiting();

    /// <summary>Shows the localized tip for a result code (-1 for no answer).</summary>
    void ShowErrorOrMsg(int code);

    /// <summary>Shows the localized tip with this key.</summary>
    void ShowTip(string key);
}
