using System.Globalization;

namespace Hovrane.Cloud;

public static partial class AppConfigInfo
{
    /// <summary>The callback of the version check request (a GET of <see cref="NetUrls.GetWebAPICurrentVersionUrl"/>).</summary>
    /// <remarks>
    /// No answer, an error code or an empty version leaves <see cref="IsCheckUseWebAPIVersion"/>
    /// false, so the next online action checks again. A newer store version freezes the online
    /// features for the rest of the run.
    /// </remarks>
    public static void GetWebAPICurrentVersionResult(ResultInfo? resultInfo)
    {
        Tips?.CloseWaiting();
        if (resultInfo is null)
        {
            Tips?.ShowErrorOrMsg(UrlResultCode.NoAnswer);
            return;
        }
        if (resultInfo.code != UrlResultCode.URLResultSUCCESS)
        {
            Tips?.ShowErrorOrMsg(resultInfo.code);
            return;
        }
        if (string.IsNullOrEmpty(resultInfo.version_code)) return;
        if (CheckNeedUpdateApp(resultInfo.version_code))
        {
            IsFrozen = true;
            Tips?.ShowTip("UpDateApp");
            Version_content = resultInfo.version_content;
        }
        IsCheckUseWebAPIVersion = true;
    }

    /// <summary>True when the store version <paramref name="getVersion"/> requires an update of the running version.</summary>
    /// <remarks>
    /// Only the second dot-separated piece counts, compared as decimal integers: a running 1.4.9
    /// against a store 1.5.0 needs an update, a running 1.5.2 against a store 2.0.0 does not.
    /// When either version has no second piece, or it is not a decimal integer, no update is
    /// asked for: a version text we cannot read must not lock the user out of the online pages.
    /// </remarks>
    public static bool CheckNeedUpdateApp(string? getVersion) =>
        MinorOf(CurrentUseWebAPIVersion) is { } running && MinorOf(getVersion) is { } store && running < store;

    /// <summary>The page the update prompt opens: the App Store edition of the service on iOS, else the Android store page.</summary>
    /// <remarks>The desktop opens the Android store page in the browser; empty when none is configured.</remarks>
    public static string StoreAddress =>
        !OperatingSystem.IsIOS() ? Cloud.AndroidStoreUrl
        : NowServices == ServicesType.English ? Cloud.IosInternationalStoreUrl
        : Cloud.IosChinaStoreUrl;

    private static long? MinorOf(string? version)
    {
        var pieces = version?.Split('.');
        if (pieces is not { Length: >= 2 }) return null;
        return long.TryParse(pieces[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : null;
    }
}
