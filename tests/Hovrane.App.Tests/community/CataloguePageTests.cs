/*
 * Drives the video catalogue page the way a user would, by clicks, typing and scrolling, against a
 * local server. Each test goes through OpenCatalogue, which walks from the menu to the feed to the
 * catalogue, since the later pages are reached from the earlier ones. Results are read from two
 * sides: the page's widgets, and the requests the fixture recorded, from which Queries extracts
 * the searches. Nothing moves unless frames are run, so an action is followed by RunUntil for the
 * answer and then a few frames for the page to settle.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Hovrane.App.Tests.Accounts;
using Hovrane.Cloud;
using Hovrane.Community;
using Hovrane.Engine.Input;
using Hovrane.Engine.Scenes;
using Hovrane.Engine.Text;
using Hovrane.Server.Community;
using Hovrane.Shell;

namespace Hovrane.App.Tests.Community;

/// <summary>The video catalogue, signed in, against the local server and its seeded community.</summary>
public sealed class CataloguePageTests : IAsyncLifetime
{
    /// <summary>
    /// Filled by InitializeAsync, which xUnit awaits before each test; hence the null! here.
    /// </summary>
    private AccountsFixture _fx = null!;
    /// <summary>
    /// The signed-in user's id, which AddVideosAsync uses as the owner of its videos and notices.
    /// </summary>
    private long _userId;

    /// <summary>
    /// Registers an account, signs in and copies the id and token into AppConfigInfo, where the app
    /// keeps its current user. OnLine is set by hand because the sign-in goes through the fixture
    /// and not through the app's own page.
    /// </summary>
    public async Task InitializeAsync()
    {
        _fx = await AccountsFixture.StartAsync(ServicesType.English);
        await _fx.RegisterAsync("catalogue@example.com", "secret-pass1");
        var answer = await AccountsFixture.SignInAsync("catalogue@example.com", "secret-pass1");
        AppConfigInfo.UserInfo.user_id = answer.user_id;
        AppConfigInfo.UserInfo.app_token = answer.app_token;
        AppConfigInfo.OnLine = true;
        _userId = long.Parse(answer.user_id!);
    }

    public async Task DisposeAsync() => await _fx.DisposeAsync();

    /// <summary>
    /// Looks the instance up at each use, so no test holds on to a feed from before a scene load.
    /// </summary>
    private static WorldCanvasScripts Feed => WorldCanvasScripts.Instance!;

    /// <summary>The menu, the feed as the menu opens it, then the catalogue from the feed's button, its first tag's videos shown.</summary>
    private AllVideoCanvasScript OpenCatalogue()
    {
        _fx.Host.Scenes.Load(AppConfigInfo.MainScene, SceneLoadMode.Replace);
        _fx.RunUntil(() => MainCanvasScript.Instance?.IsShown == true, "the menu");
        PageDirectory.Open(PageDirectory.CommunityFeed);
        _fx.RunUntil(() => Feed.Slots.All(s => s.IsReadey) && Feed.CurrentVideoInfo is not null, "the feed");
        _fx.Host.Click("ToSelectVideosButton");
        var page = AllVideoCanvasScript.Instance!;
        // The "&&" binds first: the wait ends once the page is shown and has sent a query, or once
        // the no-tags text appears. The second way out is needed for an empty tag list, which
        // sends no query.
        _fx.RunUntilShown(() => page.IsShown && Queries().Count > 0 || page.NoTagsText.Visible, "the catalogue's tags and first query");
        Assert.False(Feed.IsShown);
        return page;
    }

    /// <summary>The query text and page of each catalogue query sent, in order.</summary>
    private List<(string Query, int Page)> Queries() => _fx.Recorder.Requests.Where(r => r.Path.EndsWith("q7/app/VodQueryAPI"))
        .Select(r => JsonNode.Parse(r.Body)!).Select(b => (b["search_args"]!.GetValue<string>(), b["page"]!.GetValue<int>())).ToList();

    /// <summary>
    /// Names are trimmed because they can end in a blank, as those made by AddVideosAsync do.
    /// </summary>
    private static List<string?> Titles(AllVideoCanvasScript page) => page.VideoRectList.Select(c => c.MVideoInfo.video_name?.Trim()).ToList();

    /// <summary>
    /// Empties the box, types the text and presses Enter. When the text is blank no request goes
    /// out, so the wait ends at once and the three frames are the whole run.
    /// </summary>
    private void Search(AllVideoCanvasScript page, string text)
    {
        page.SelectVideoInput.Text = "";
        _fx.Type("SelectVideoInput", text);
        _fx.Host.Driver.Press(Key.Enter);
        _fx.RunUntil(() => !_fx.Waiting, "the search");
        _fx.Host.RunFrames(3);
    }

    /// <summary>
    /// Tag buttons are named after their tag with "#" in front, so the argument is for example
    /// "#sport". A tap on the highlighted tag sends nothing, and the wait then returns at once.
    /// </summary>
    private void Tap(string tag)
    {
        _fx.Host.Click(tag);
        _fx.RunUntil(() => !_fx.Waiting, "the tag's videos");
        // The highlight follows a tap two frames later.
        _fx.Host.RunFrames(3);
    }

    /// <summary>
    /// Puts videos straight into the server's store, without uploads. Each one enters with an
    /// in-review notice and is approved at once.
    /// </summary>
    private async Task AddVideosAsync(string tag, int count)
    {
        var store = (ICommunityStore)_fx.Server.Services!.GetService(typeof(ICommunityStore))!;
        var now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        for (var i = 1; i <= count; i++)
        {
            // Adding i to the time gives each video its own second, so newest-first order is
            // definite: the one with the highest number comes first.
            var id = await store.AddVideoAsync(new NewVideo(_userId, $"Extra {i:00} #{tag} ", "demo-kick.mp4", "demo-kick.jpg", now + i, [tag]),
                new NewNotice(_userId, "In review", "", NoticeType.InReview, null, now));
            Assert.True(await store.ReviewAsync(id, approved: true, now));
        }
    }

    [Fact]
    public void Tags_come_most_popular_first_the_first_is_shown_and_a_tag_asks_for_hash_name_while_a_search_sends_the_text_as_typed()
    {
        var page = OpenCatalogue();
        Assert.Equal(CommunityCatalog.Tags.OrderByDescending(t => t.Hot).Select(t => "#" + t.Name), page.tagBtnList.Select(t => t.Widget.Name));
        // The list's content is as tall as eight tag rows, so it grows with the tags and can be
        // scrolled.
        Assert.Equal(8 * AllVideoCanvasScript.OneTagRectHeight, page.TagBtnsRect.Content.SizeDelta.Y);
        Assert.Equal(["dance", "tutorial", "challenge"], page.tagBtnList.Where(t => t.IsHotIcon.Visible).Select(t => t.MVideoTagInfo.tag_name));

        // The first tag has a description: it heads the smaller grid, and its videos come newest first.
        Assert.Equal([("#dance", 1)], Queries());
        Assert.True(page.tagBtnList[0].mBLL.IsOnLight());
        Assert.True(page.HotTagPlane.Visible);
        Assert.False(page.NormalTagPlane.Visible);
        Assert.Equal(CommunityCatalog.Tags[0].Content, RichText.Strip(page.HotTagCotentText.Text));
        Assert.Equal(["Happy Spin #dance #manual", "Slow Tai Chi #dance", "Robot Disco #dance #funny"], Titles(page));
        // The page has two grids, and the covers must hang in the one that belongs to the visible
        // plane.
        Assert.All(page.VideoRectList, c => Assert.Same(page.HotTagVideoRect.Content, c.Widget.Parent));

        // Its highlighted button sends nothing again; a plain tag shows the plain grid.
        Tap("#dance");
        // Still one query after the second tap on "#dance".
        Assert.Single(Queries());
        Tap("#sport");
        Assert.Equal(("#sport", 1), Queries()[^1]);
        Assert.True(page.NormalTagPlane.Visible);
        Assert.False(page.HotTagPlane.Visible);
        Assert.Equal(["Goal Cheer #sport #funny", "Ten Push Ups #sport", "Penalty Kick #sport #challenge"], Titles(page));

        // A search is sent trimmed, with no "#" added, and takes the highlight off the tags.
        Search(page, "  disco ");
        // The blanks around "  disco " are gone from the query, and no tag name has been made of
        // it.
        Assert.Equal(("disco", 1), Queries()[^1]);
        Assert.Equal(["Robot Disco #dance #funny"], Titles(page));
        Assert.DoesNotContain(page.tagBtnList, t => t.mBLL.IsOnLight());
        Assert.True(page.NormalTagPlane.Visible);
        Search(page, "#blocks");
        // A typed "#" is passed on as it stands, so this search has the same form as a tap on a
        // tag.
        Assert.Equal(("#blocks", 1), Queries()[^1]);
        Assert.Equal(["Block Stack #blocks #tutorial", "Night Guard #blocks"], Titles(page));

        // Blanks alone search nothing, by Enter or by the button.
        var sent = Queries().Count;
        Search(page, "   ");
        _fx.Host.Click("SelectVideoButton");
        _fx.Host.RunFrames(3);
        Assert.Equal(sent, Queries().Count);
        // The two videos of the "#blocks" search are still there: a blank search does not clear
        // the grid either.
        Assert.Equal(2, page.VideoRectList.Count);
    }

    [Fact]
    public async Task A_tag_with_more_than_a_page_grows_page_by_page_as_it_is_scrolled_and_says_NoMore_at_its_end()
    {
        // 23 more sport videos make sport the most popular tag, with 26 videos: pages of 12, 12 and 2.
        await AddVideosAsync("sport", 23);
        // Opened after the videos are added, because the page's first tag is chosen from the
        // popularity the server reports at that moment.
        var page = OpenCatalogue();
        Assert.Equal("#sport", page.tagBtnList[0].Widget.Name);
        _fx.RunUntil(() => !_fx.Waiting && Queries().Count >= 2, "the second page");
        // Twelve covers leave the mark at the grid's end in view, so the second page comes without a scroll.
        Assert.Equal([("#sport", 1), ("#sport", 2)], Queries());
        Assert.Equal(24, page.VideoRectList.Count);
        // Ten idle frames show that loading stops by itself: with 24 covers the end mark is out of
        // view, and the third page waits for a scroll.
        _fx.Host.RunFrames(10);
        Assert.Equal(2, Queries().Count);

        // A distance far beyond the grid's height, which brings its end into view whatever the
        // cover size.
        page.NormalTagVideoRect.ScrollBy(new Vector2(0, 100_000));
        _fx.RunUntil(() => !_fx.Waiting && Queries().Count == 3, "the third page");
        _fx.Host.RunFrames(3);
        Assert.Equal(("#sport", 3), Queries()[^1]);
        // Counting distinct ids shows that no video came twice across the pages: 12 + 12 + 2 = 26.
        Assert.Equal(26, page.VideoRectList.Select(c => c.MVideoInfo.video_id).Distinct().Count());
        Assert.Equal((3, 3), (page.CurrentPageNum, page.PageCount));
        // Loading the last page gives no message yet. "NoMore" comes with the next scroll to the
        // end, when page 3 of 3 is already shown, and without a fourth request.
        Assert.Empty(_fx.Tips);

        page.NormalTagVideoRect.ScrollBy(new Vector2(0, 100_000));
        _fx.Host.RunFrames(3);
        Assert.Contains(I18nTextDatas.GetTextStr("NoMore"), _fx.Tips);
        Assert.Equal(3, Queries().Count);
        Assert.Equal(26, page.VideoRectList.Count);

        // A new query starts again from page 1 with an empty grid.
        Tap("#dance");
        Assert.Equal(("#dance", 1), Queries()[^1]);
        Assert.Equal(3, page.VideoRectList.Count);
        // The grid of the new query stands at its top.
        Assert.Equal(0, page.HotTagVideoRect.Content.AnchoredPosition.Y);
    }

    [Fact]
    public void A_cover_opens_the_feed_on_its_video_over_the_catalogue_and_each_way_back_shows_the_other()
    {
        var page = OpenCatalogue();
        // The record is kept because its id is what identifies the video in the feed, here and
        // after the way back.
        var disco = page.VideoRectList.Single(c => c.MVideoInfo.video_name!.StartsWith("Robot Disco")).MVideoInfo;
        _fx.Host.Click("Robot Disco #dance #funny");
        // Waits for the id as well as for the slot, since the feed had already shown another video
        // before the catalogue was opened.
        _fx.RunUntil(() => Feed.IsShown && Feed.Slots[1].IsReadey && Feed.CurrentVideoInfo?.video_id == disco.video_id, "the feed on the video");
        Assert.True(page.IsShown);
        // The feed's text holds markup and the tags after the name, so the markup is stripped and
        // the text cut at the first " #".
        Assert.Equal("Robot Disco", RichText.Strip(Feed.currentVideoNameText.Text).Split(" #")[0]);
        Assert.Equal("14", Feed.currentreplyNumText.Text);
        Assert.Equal("Robot Club", Feed.VideoUperNameText.Text);

        // The feed's way back leaves the catalogue as it was; the catalogue's shows the feed again.
        _fx.Host.Click("WorldCanvasReturnButton");
        _fx.Host.RunFrames(2);
        Assert.False(Feed.IsShown);
        Assert.True(page.IsShown);
        Assert.Equal(3, page.VideoRectList.Count);
        _fx.Host.Click("VideoDetailsReturnButton");
        _fx.Host.RunFrames(2);
        Assert.False(page.IsShown);
        Assert.True(Feed.IsShown);
        // Going to the catalogue and back has not moved the feed off the video.
        Assert.Equal(disco.video_id, Feed.CurrentVideoInfo?.video_id);
        _fx.Host.Click("WorldCanvasReturnButton");
        _fx.Host.RunFrames(2);
        Assert.True(MainCanvasScript.Instance!.IsShown);
        // One assertion for both pages: it holds when neither is shown.
        Assert.False(Feed.IsShown || page.IsShown);
    }

    [Fact]
    public void An_empty_tag_list_and_a_search_without_videos_each_say_so_and_server_and_typed_text_stay_literal()
    {
        // The seeded server always has tags: an empty list is the one answer made here.
        _fx.Recorder.AnswerFor = path => path.EndsWith("q7/app/HotSearchTag") ? """{"code":1000,"tag_list":[]}""" : null;
        // With no tags, OpenCatalogue's wait ends on the no-tags text.
        var page = OpenCatalogue();
        Assert.True(page.NoTagsText.Visible);
        Assert.Empty(page.tagBtnList);
        // No rows would give a height of zero, so the content falls back to its minimum height.
        Assert.Equal(AllVideoCanvasScript.ShowTagRectMinHeight, page.TagBtnsRect.Content.SizeDelta.Y);
        // The first query belongs to the first tag, and without one nothing is sent.
        Assert.Empty(Queries());
        Assert.False(page.NormalTagPlane.Visible || page.HotTagPlane.Visible);

        const string typed = "<color=#ff0000>nothing</color> like it";
        Search(page, typed);
        Assert.Equal((typed, 1), Queries()[^1]);
        Assert.Empty(page.VideoRectList);
        Assert.True(page.NoVideosText.Visible);
        Assert.Contains(I18nTextDatas.GetTextStr("NoMore"), _fx.Tips);
        // Strip removes working markup. The typed colour tags survive it, which proves that the
        // heading shows them as text; had they been taken as markup, they would be missing here.
        Assert.Equal(I18nTextDatas.GetTextStr("CatalogueSearchVideos") + " " + typed, RichText.Strip(page.QueryHeadingText.Text));

        // Tags whose name and description carry colour tags show them as text.
        const string name = "<color=#00ff00>green</color>";
        const string content = "<color=#ff0000>Red</color> words";
        // Replaces the tag list alone. A null lets the request go through to the real server,
        // which therefore answers the tag's query itself and has no video for it.
        _fx.Recorder.AnswerFor = path => path.EndsWith("q7/app/HotSearchTag")
            ? new JsonObject { ["code"] = 1000, ["tag_list"] = new JsonArray(new JsonObject { ["tag_name"] = name, ["tag_content"] = content }) }.ToJsonString()
            : null;
        // Opening the page again asks for the tags anew, and so picks up the changed answer.
        page.Open();
        // The second query in all: the first was the typed search, as the empty tag list sent
        // none.
        _fx.RunUntil(() => !_fx.Waiting && Queries().Count == 2, "the hostile tag's query");
        _fx.Host.RunFrames(3);
        Assert.Equal(("#" + name, 1), Queries()[^1]);
        Assert.False(page.NoTagsText.Visible);
        Assert.Equal(content, RichText.Strip(page.HotTagCotentText.Text));
        Assert.Equal(I18nTextDatas.GetTextStr("CatalogueTagVideos") + " #" + name, RichText.Strip(page.QueryHeadingText.Text));
        Assert.True(page.NoVideosText.Visible);
        // Reopening the page has also emptied the search box.
        Assert.Equal("", page.SelectVideoInput.Text);
    }
}
