using Hovrane.Cloud;
using Hovrane.Engine.Logging;
using Hovrane.Engine.Routines;
using Hovrane.Shell;

namespace Hovrane.Community;

/// <summary>The post of a video: the video upload, then (when one is attached and the video went up) the program's.</summary>
/// <remarks>Each upload is one attempt. The outcome is a tip (a missing file, a failed transfer, a
/// refusal by its code) or the "uploaded" message; the progress strip follows the bytes sent and
/// goes when the post ends.</remarks>
public static class VideoUploader
{
    /// <summary>The routine of one post; the tags are read at once, so the page may empty its list after starting it.</summary>
    public static IEnumerator<Wait> Upload(string videoPath, string title, string actionPath, IReadOnlyList<string> tags, UploadProgressStrip? strip)
    {
        try
        {
            if (!File.Exists(videoPath))
            {
                Log.Info("upload: the video file is gone");
                ViewToolsCanvasScript.ShowErrorOrMsg("VideoFileMissing");
                yield break;
            }
            ViewToolsCanvasScript.ShowErrorOrMsg("VideoUploadBegin");
            var progress = new UploadProgress();
            ResultInfo? answer = null;
            var video = HovraneClientNetBase.UploadVideo(videoPath, title, tags, a => answer = a, progress);
            for (; video.MoveNext(); strip?.Show("UploadingVideo", progress.Ratio)) yield return video.Current;
            if (!Succeeded(answer)) yield break;
            if (actionPath.Length == 0 || !File.Exists(actionPath))
            {
                Done();
                yield break;
            }
            var videoId = answer!.vod_info.video_id ?? "";
            answer = null;
            var program = HovraneClientNetBase.UploadActionFile(actionPath, videoId, a => answer = a, progress);
            for (; program.MoveNext(); strip?.Show("UploadingProgram", progress.Ratio)) yield return program.Current;
            if (Succeeded(answer)) Done();
        }
        finally
        {
            strip?.Close();
        }
    }

    private static bool Succeeded(ResultInfo? answer)
    {
        if (answer is null) { ViewToolsCanvasScript.ShowErrorOrMsg("VideoUploadError"); return false; }
        if (answer.code != UrlResultCode.URLResultSUCCESS) { ViewToolsCanvasScript.ShowErrorOrMsg(answer.code); return false; }
        return true;
    }

    private static void Done() =>
        ViewToolsCanvasScript.Instance?.OpenWindowTipPlane(I18nTextDatas.GetTextStr("VideoUploadDone"), I18nTextDatas.GetTextStr("UpLoadVideo"));
}
