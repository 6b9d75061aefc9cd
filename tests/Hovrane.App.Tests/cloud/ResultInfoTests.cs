/*
 * Pins down how ResultInfo.Parse maps a server's JSON text to a record, one kind of input per
 * test. The rule for callers is that a returned record has usable lists and nested records,
 * whatever keys were absent or null. Values of a neighbouring type are converted, while text that
 * is not a JSON object of the expected shape gives null instead of an exception.
 */
using Hovrane.Cloud;

namespace Hovrane.App.Tests.Cloud;

public sealed class ResultInfoTests
{
    [Fact]
    public void Absent_keys_leave_empty_lists_and_empty_records()
    {
        var info = ResultInfo.Parse("{\"code\":1000}")!;
        Assert.Equal(1000, info.code);
        Assert.Null(info.msg);
        // ICollection is the common type that lets lists of different element types share one
        // assertion.
        var lists = new System.Collections.ICollection[]
        {
            info.vod_list, info.tag_list, info.com_list, info.follow_list, info.teach_vod_list,
            info.NoticeList, info.user_list, info.GameList, info.CostList, info.rank_list,
        };
        Assert.All(lists, l => Assert.Empty(l));
        Assert.NotNull(info.vod_info);
        Assert.Empty(info.vod_info.tag_list);
        Assert.NotNull(info.uperinfo);
    }

    [Fact]
    public void Nested_records_are_read_and_unknown_keys_ignored()
    {
        // The second video has only an id, which shows that defaults are filled in for records
        // inside a list too, not just at the top level.
        var info = ResultInfo.Parse("""
            {"code":1000,"surprise":{"a":[1,2]},"page":2,"num_pages":5,
             "vod_list":[{"video_id":"v1","like_number":"12","download_count":3,"tag_list":[{"tag_id":"t","tag_name":"舞蹈"}]},
                         {"video_id":"v2"}],
             "uperinfo":{"uper_id":"p","follow":"3","auth_level":1},
             "GameList":[{"game_name":"L1","star_number":3}],
             "rank_list":[{"username":"x","best_record_time":61234}]}
            """)!;
        Assert.Equal((2, 5), (info.page, info.num_pages));
        Assert.Equal(["v1", "v2"], info.vod_list.Select(v => v.video_id));
        Assert.Equal("舞蹈", info.vod_list[0].tag_list.Single().tag_name);
        Assert.Equal(3, info.vod_list[0].download_count);
        Assert.Empty(info.vod_list[1].tag_list);
        // The two counters differ in type: follow is kept as the text "3", while auth_level is a
        // number.
        Assert.Equal(("3", 1), (info.uperinfo.follow, info.uperinfo.auth_level));
        Assert.Equal(3, info.GameList.Single().star_number);
        Assert.Equal(61234, info.rank_list.Single().best_record_time);
    }

    [Fact]
    public void Keys_match_field_names_exactly()
    {
        // The wrongly cased "Code" leaves code at its default 0. If case were ignored,
        // "noticelist" would put its record into NoticeList, or be overwritten by the later key.
        var info = ResultInfo.Parse("{\"Code\":5,\"noticelist\":[{}],\"NoticeList\":[{\"notice_id\":\"n\"}]}")!;
        Assert.Equal(0, info.code);
        Assert.Equal("n", info.NoticeList.Single().notice_id);
    }

    [Fact]
    public void Json_null_in_place_of_a_list_or_record_reads_as_empty()
    {
        // Null is tried in three places: for a whole list or record, as an entry of user_list, and
        // for a list inside a list entry. The null entry is dropped, so only the user "a" is left
        // of two.
        var info = ResultInfo.Parse("{\"code\":1000,\"vod_list\":null,\"vod_info\":null,\"uperinfo\":null,\"user_list\":[null,{\"uper_id\":\"a\"}],"
            + "\"teach_vod_list\":[{\"tag_list\":null}]}")!;
        Assert.Empty(info.vod_list);
        Assert.NotNull(info.vod_info);
        Assert.NotNull(info.uperinfo);
        Assert.Equal("a", info.user_list.Single().uper_id);
        Assert.Empty(info.teach_vod_list.Single().tag_list);
    }

    [Fact]
    public void Texts_sent_as_numbers_and_numbers_sent_as_texts_are_read()
    {
        // Conversion works in both directions: the text "301" becomes the number 301, the number
        // 42 becomes "42", and the JSON literal true becomes the lower-case text "true".
        var info = ResultInfo.Parse("{\"code\":\"301\",\"user_id\":42,\"vod_info\":{\"video_id\":7,\"video_like_status\":true,\"download_count\":\"9\"}}")!;
        Assert.Equal(301, info.code);
        Assert.Equal("42", info.user_id);
        Assert.Equal(("7", "true", 9), (info.vod_info.video_id, info.vod_info.video_like_status, info.vod_info.download_count));
    }

    /// <summary>
    /// The rows go from text that is not JSON, through valid JSON that is no object and an object
    /// cut off before its brace, to objects whose members have a kind that cannot be converted,
    /// such as an object where a number or a list belongs.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("<html>502 Bad Gateway</html>")]
    [InlineData("null")]
    [InlineData("[1,2]")]
    [InlineData("{\"code\":1000")]
    [InlineData("{\"code\":{}}")]
    [InlineData("{\"vod_list\":{\"a\":1}}")]
    public void An_answer_that_is_not_a_json_object_of_this_shape_reads_as_none(string text)
    {
        Assert.Null(ResultInfo.Parse(text));
    }
}
