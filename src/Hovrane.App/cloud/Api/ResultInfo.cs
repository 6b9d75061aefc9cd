using System.Text;
using System.Text.Json;

namespace Hovrane.Cloud;

/// <summary>The answer of every server call: one record whose fields are the answer's keys.</summary>
/// <remarks>
/// Every key is optional. An absent key leaves the default: 0, no text, an empty list, or an
/// empty record for <see cref="vod_info"/> and <see cref="uperinfo"/>, so callers read list
/// sizes and nested records on success without further checks. A JSON null in place of a list
/// or a record is read the same way, and null entries inside lists are dropped.
/// </remarks>
public sealed class ResultInfo
{
    public int code;
    /// <summary>The server's message: for the debug log only, never shown.</summary>
    public string? msg;
    public string? user_id;
    public string? app_token;
    public string? start_alive;
    public string? end_alive;
    public string? refresh_token;
    public string? username;
    public string? account;
    public string? phone;
    public string? email;
    public int age;
    public string? sex;
    public string? birthday;
    public string? icon_url;
    public int auth_level;
    public int ReName;
    public string? pwd_token;
    public VideoInfo vod_info = new();
    public List<VideoInfo> vod_list = new();
    public List<VideoTagInfo> tag_list = new();
    public string? action_file;
    public string? action_file_name;
    public int page;
    public int num_pages;
    public List<ReplyInfo> com_list = new();
    public string? follow_number;
    public string? vod_number;
    public List<OtherUserInfo> follow_list = new();
    public List<VideoInfo> teach_vod_list = new();
    public List<UserMsgInfo> NoticeList = new();
    public OtherUserInfo uperinfo = new();
    public List<OtherUserInfo> user_list = new();
    public int game_str_sum;
    public List<UserGamePointInfo> GameList = new();
    public List<UserUseStarInfo> CostList = new();
    public List<GameRecordUserInfo> rank_list = new();
    public string? my_ranking;
    public string? version_code;
    public string? version_content;
    public string? ChangeAudioFile;

    /// <summary>Reads an answer's text; null when it is not a JSON object of this shape.</summary>
    public static ResultInfo? Parse(string text)
    {
        try
        {
            var info = JsonSerializer.Deserialize<ResultInfo>(text, CloudJson.Answers);
            info?.FillGaps();
            return info;
        }
        catch (JsonException) { return null; }
    }

    /// <summary>Reads an answer's UTF-8 bytes; null when they are not a JSON object of this shape.</summary>
    public static ResultInfo? Parse(byte[] utf8) => Parse(Encoding.UTF8.GetString(utf8));

    private void FillGaps()
    {
        vod_info ??= new();
        uperinfo ??= new();
        vod_info.FillGaps();
        vod_list = Clean(vod_list);
        foreach (var v in vod_list) v.FillGaps();
        teach_vod_list = Clean(teach_vod_list);
        foreach (var v in teach_vod_list) v.FillGaps();
        tag_list = Clean(tag_list);
        com_list = Clean(com_list);
        follow_list = Clean(follow_list);
        NoticeList = Clean(NoticeList);
        user_list = Clean(user_list);
        GameList = Clean(GameList);
        CostList = Clean(CostList);
        rank_list = Clean(rank_list);
    }

    internal static List<T> Clean<T>(List<T>? list) where T : class
    {
        if (list is null) return new();
        list.RemoveAll(x => x is null);
        return list;
    }
}

/// <summary>One video of the community.</summary>
public sealed class VideoInfo
{
    public string? video_id;
    /// <summary>The title.</summary>
    public string? video_name;
    /// <summary>Like count as decimal text.</summary>
    public string? like_number;
    /// <summary>Comment count as decimal text.</summary>
    public string? com_number;
    /// <summary>Upload time stamp as a decimal integer text.</summary>
    public string? upload_time;
    /// <summary>Absolute address of the video stream.</summary>
    public string? video_url;
    /// <summary>"true" when the signed-in user likes it, else "false".</summary>
    public string? video_like_status;
    /// <summary>Empty when no action is attached.</summary>
    public string? action_file_name;
    public int download_count;
    /// <summary>Absolute address of the cover picture.</summary>
    public string? cover_url;
    public List<VideoTagInfo> tag_list = new();

    internal void FillGaps() => tag_list = ResultInfo.Clean(tag_list);
}

/// <summary>One video tag.</summary>
public sealed class VideoTagInfo
{
    public string? tag_id;
    public string? tag_name;
    /// <summary>Popularity, shown unchanged.</summary>
    public string? tag_hot;
    /// <summary>Description; may be empty.</summary>
    public string? tag_content;
}

/// <summary>One comment on a video.</summary>
public sealed class ReplyInfo
{
    public string? com_id;
    public string? video_id;
    /// <summary>The author's id.</summary>
    public string? user_id;
    public string? username;
    /// <summary>The author's avatar address.</summary>
    public string? icon_url;
    public int auth_level;
    public string? com_content;
    public string? com_time;
    /// <summary>Like count as decimal text.</summary>
    public string? com_like_number;
    /// <summary>"true" or "false".</summary>
    public string? com_like_status;
}

/// <summary>Another user as the signed-in user sees them.</summary>
public sealed class OtherUserInfo
{
    public string? uper_id;
    public string? uper_name;
    public string? icon_url;
    /// <summary>"0" none, "1" the signed-in user follows this user, "2" this user follows the signed-in user, "3" both.</summary>
    public string? follow;
    public int auth_level;
}

/// <summary>One notice for the user.</summary>
public sealed class UserMsgInfo
{
    public string? notice_id;
    public string? notice_title;
    public string? notice_content;
    public string? notice_post_time;
    public int notice_type;
    public string? video_id;
    /// <summary>Cover address of the video the notice is about.</summary>
    public string? video_cover;
}

/// <summary>One row of a challenge level's ranking.</summary>
public sealed class GameRecordUserInfo
{
    public string? user_id;
    public string? username;
    public string? icon_url;
    public string? ranking;
    /// <summary>Milliseconds.</summary>
    public int best_record_time;
}

/// <summary>The best stars the user earned in one challenge level.</summary>
public sealed class UserGamePointInfo
{
    public string? star_id;
    /// <summary>The level key.</summary>
    public string? game_name;
    public int star_number;
}

/// <summary>One purchase paid with stars.</summary>
public sealed class UserUseStarInfo
{
    public string? star_cost_id;
    public string? action_name;
    public int cost_number;
    public string? create_time;
}
