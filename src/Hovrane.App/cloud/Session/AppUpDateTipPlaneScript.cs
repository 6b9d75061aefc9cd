using Hovrane.Engine.Routines;

namespace Hovrane.Cloud;

/// <summary>The widgets of the update prompt, as its logic drives them.</summary>
/// <remarks>The shell builds the plane (labels set from their localization keys) and implements this.</remarks>
public interface IUpdatePromptView
{
    /// <summary>Shows or hides the visible panel.</summary>
    void SetPanelVisible(bool visible);

    /// <summary>Sets the release notes text.</summary>
    void SetNotes(string text);

    /// <summary>Brings the prompt in front of its siblings.</summary>
    void BringToFront();

    /// <summary>Sets the notes' height to their preferred height + 100 (width unchanged) and scrolls them to the top.</summary>
    void FitNotesAndScrollTop();

    /// <summary>Removes the prompt for good.</summary>
    void Destroy();
}

/// <summary>The update prompt: waits for the version check and, when the app is frozen, offers the store page.</summary>
/// <param name="view">The prompt's widgets.</param>
/// <param name="openInBrowser">Opens an address outside the app (the desktop's browser).</param>
public sealed class AppUpDateTipPlaneScript(IUpdatePromptView view, Action<string> openInBrowser)
{
    /// <summary>The prompt's routine, started when the prompt starts.</summary>
    public IEnumerator<Wait> Run()
    {
        view.SetPanelVisible(false);
        view.SetNotes("");
        yield return Wait.NextFrame;
        yield return Wait.Until(() => AppConfigInfo.IsCheckUseWebAPIVersion);
        yield return Wait.NextFrame;
        if (!AppConfigInfo.IsFrozen)
        {
            view.Destroy();
            yield break;
        }
        view.SetPanelVisible(true);
        view.BringToFront();
        view.SetNotes(AppConfigInfo.Version_content ?? "");
        yield return Wait.NextFrame;
        view.FitNotesAndScrollTop();
    }

    /// <summary>The click dispatcher, by button name: "CloseBtn" and "LeftBtn" close, "RightBtn" opens the store page and closes.</summary>
    public void MBtnClick(string buttonName)
    {
        switch (buttonName)
        {
            case "CloseBtn":
            case "LeftBtn":
                view.Destroy();
                break;
            case "RightBtn":
                var store = AppConfigInfo.StoreAddress;
                if (!string.IsNullOrEmpty(store)) openInBrowser(store);
                view.Destroy();
                break;
        }
    }
}
