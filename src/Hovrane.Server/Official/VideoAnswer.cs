namespace Hovrane.Server.Official;

/// <summary>One video record of an answer ("vod_list"), with the keys the app reads.</summary>
/// <remarks>Counts go out as decimal texts except "download_count", a number; official videos have no likes, comments or tags.</remarks>
public sealed class VideoAnswer
{
    public required string VideoId { get; init; }
    public required string VideoName { get; init; }
    public string LikeNumber { get; init; } = "0";
    public string ComNumber { get; init; } = "0";
    public required string UploadTime { get; init; }
    public required string VideoUrl { get; init; }
    public string VideoLikeStatus { get; init; } = "false";
    public required string ActionFileName { get; init; }
    public required int DownloadCount { get; init; }
    public required string CoverUrl { get; init; }
    public List<object> TagList { get; init; } = [];
}
