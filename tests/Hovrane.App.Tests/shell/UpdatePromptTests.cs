/*
 * Checks the update prompt of the main scene against a version answer handed straight to
 * AppConfigInfo. The constructor sets the browser, store address and installed version 1.4.9
 * before loading the main scene; each test then delivers a result, runs a few frames and looks the
 * prompt up again.
 */
using Hovrane.Cloud;
using Hovrane.Engine.Platform;
using Hovrane.Shell;

namespace Hovrane.App.Tests.Shell;

public class UpdatePromptTests : IDisposable
{
    private sealed class RecordingBrowser : IExternalBrowser
    {
        public readonly List<string> Opened = new();
        public bool Open(string address) { Opened.Add(address); return true; }
    }

    private readonly ShellFixture _app = new();
    private readonly RecordingBrowser _browser = new();

    public UpdatePromptTests()
    {
        _app.Host.Services.Set<IExternalBrowser>(_browser);
        AppConfigInfo.Configure(_app.Settings.Cloud with { AndroidStoreUrl = "https://store.example/q7" }, _app.DataDirectory, "1.4.9");
        _app.WithMainScene();
    }

    public void Dispose() => _app.Dispose();

    /// <summary>
    /// Searches afresh on each read and passes over destroyed prompts, so null means that the
    /// prompt has gone.
    /// </summary>
    private UpdatePromptPlane? Prompt => _app.Host.Scenes.Loaded[0].Roots
        .SelectMany(r => r.Behaviours).OfType<UpdatePromptPlane>().FirstOrDefault(p => !p.IsDestroyed);

    [Fact]
    public void A_frozen_version_shows_the_notes_and_the_update_button_opens_the_store()
    {
        Assert.False(Prompt!.PlaneObj.Visible);
        // 1.5.0 is newer than the installed 1.4.9, so the hidden prompt must appear with these
        // notes.
        AppConfigInfo.GetWebAPICurrentVersionResult(new ResultInfo { code = 1000, version_code = "1.5.0", version_content = "New dances\nFaster links" });
        _app.Host.RunFrames(4);
        Assert.True(Prompt!.PlaneObj.Visible);
        Assert.Equal("New dances\nFaster links", Prompt.ContentText.Text);
        // The text box grows with its notes plus 100; the last argument compares to one decimal
        // place.
        Assert.Equal(Prompt.ContentText.PreferredHeight + 100, Prompt.ContentText.SizeDelta.Y, 1);
        _app.Host.Click("RightBtn");
        Assert.Equal(new[] { "https://store.example/q7" }, _browser.Opened);
        Assert.Null(Prompt);
    }

    [Fact]
    public void A_current_version_removes_the_prompt_unseen()
    {
        // 1.4.0 is not newer than 1.4.9, so the prompt removes itself.
        AppConfigInfo.GetWebAPICurrentVersionResult(new ResultInfo { code = 1000, version_code = "1.4.0" });
        _app.Host.RunFrames(4);
        Assert.Null(Prompt);
        Assert.Empty(_browser.Opened);
    }
}
