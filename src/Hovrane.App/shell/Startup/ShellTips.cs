using Hovrane.Cloud;

namespace Hovrane.Shell;

/// <summary>The cloud services' view of the common dialogs.</summary>
public sealed class ShellTips : ITipPresenter
{
    public void CloseWaiting() => ShowMsgCanvasScript.Instance?.CloseWaiting();
    public void ShowErrorOrMsg(int code) => ViewToolsCanvasScript.ShowErrorOrMsg(code);
    public void ShowTip(string key) => ViewToolsCanvasScript.ShowErrorOrMsg(key);
}
