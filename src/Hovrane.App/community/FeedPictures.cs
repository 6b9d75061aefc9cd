using Hovrane.Cloud;
using Hovrane.Engine.Drawing;
using Hovrane.Shell;

namespace Hovrane.Community;

/// <summary>The colours the feed's like and follow buttons show their state with, and the answer handler of calls whose answer only matters when it fails.</summary>
public static class FeedPictures
{
    public static readonly Color LikedColour = new(230, 60, 90);
    public static readonly Color NotLikedColour = Theme.SurfaceLight;

    /// <summary>Shows the tip of a failed answer (none, or a code other than success) and nothing else.</summary>
    public static void TipOnFailure(ResultInfo? info)
    {
        if (info is null) ViewToolsCanvasScript.ShowErrorOrMsg(-1);
        else if (info.code != UrlResultCode.URLResultSUCCESS) ViewToolsCanvasScript.ShowErrorOrMsg(info.code);
    }
}
