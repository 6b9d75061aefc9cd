using System.Globalization;
using Hovrane.Engine.Drawing;
using Hovrane.Engine.Widgets;
using Hovrane.Shell;

namespace Hovrane.Community;

/// <summary>A strip near the top of the screen, over every page, that shows how far a post's upload is.</summary>
/// <remarks>It lives on the dialogs' overlay, so it stays while the user goes on to other pages, and
/// takes no clicks (it covers nothing the user needs).</remarks>
public sealed class UploadProgressStrip
{
    private const float BarWidth = 560;

    private readonly Panel _root;
    private readonly Panel _fill;
    private readonly Label _text;

    private UploadProgressStrip(Panel root, Panel fill, Label text) => (_root, _fill, _text) = (root, fill, text);

    /// <summary>Puts a strip on the overlay; null without an overlay.</summary>
    public static UploadProgressStrip? Show()
    {
        if (ViewToolsCanvasScript.Instance?.Widget is not { } overlay) return null;
        var root = overlay.Add(new Panel("UploadProgressPlane", Theme.Surface) { CornerRadius = 20 });
        root.Anchor(0.5f, 1, 0, -150, 900, 90, 0.5f, 1);
        var text = root.Add(new Label("UploadProgressText", "", 30) { RichText = false, Align = HorizontalAlign.Left });
        text.Anchor(0, 0.5f, 30, 0, 280, 60, 0, 0.5f);
        var bar = root.Add(new Panel("UploadProgressBar", Theme.Backdrop) { CornerRadius = 10 });
        bar.Anchor(1, 0.5f, -30, 0, BarWidth, 20, 1, 0.5f);
        var fill = bar.Add(new Panel("UploadProgressFill", Theme.Accent) { CornerRadius = 10 });
        fill.Anchor(0, 0.5f, 0, 0, 0, 20, 0, 0.5f);
        var strip = new UploadProgressStrip(root, fill, text);
        strip.Show("UploadingVideo", 0);
        return strip;
    }

    /// <summary>The share sent so far (0..1) of the upload that <paramref name="key"/> names.</summary>
    public float Shown { get; private set; }

    /// <summary>Shows the step's text and how far it is.</summary>
    public void Show(string key, float ratio)
    {
        if (_root.IsDestroyed) return;
        Shown = Math.Clamp(ratio, 0, 1);
        _text.Text = I18nTextDatas.GetTextStr(key) + " " + ((int)MathF.Round(Shown * 100)).ToString(CultureInfo.InvariantCulture) + "%";
        _fill.SizeDelta = new System.Numerics.Vector2(BarWidth * Shown, 20);
    }

    /// <summary>Removes the strip.</summary>
    public void Close()
    {
        if (!_root.IsDestroyed) _root.Destroy();
    }
}
