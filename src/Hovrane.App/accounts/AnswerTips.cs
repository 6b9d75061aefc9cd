using Hovrane.Cloud;
using Hovrane.Shell;

namespace Hovrane.Accounts;

/// <summary>The common ending of an account request: close the waiting cover, then use the answer or show its tip.</summary>
public static class AnswerTips
{
    /// <summary>Closes the cover; no answer shows tip -1; an answer that <paramref name="handled"/> does not take shows its code's tip.</summary>
    public static void Handle(ResultInfo? answer, Func<ResultInfo, bool> handled)
    {
        ShowMsgCanvasScript.Instance?.CloseWaiting();
        if (answer is null) ViewToolsCanvasScript.ShowErrorOrMsg(UrlResultCode.NoAnswer);
        else if (!handled(answer)) ViewToolsCanvasScript.ShowErrorOrMsg(answer.code);
    }
}
