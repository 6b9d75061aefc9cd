/*
 * Sends star and time forms to a running server over HTTP and reads the answers back as codes,
 * star lists and ranking rows. Each test has a fresh server from the harness; those on bonuses and
 * demo rankings start a second one with the option switched on, which is why the two basic helpers
 * take the server as a parameter. Accepted forms answer 1000, malformed ones 801 and a mismatched
 * session 301. After refusals the tests read the data back, since the code alone would not show
 * that nothing was written. The sealed subclasses at the end run it all on each engine.
 */
using System.Text.Json.Nodes;
using Hovrane.Server.Data;

namespace Hovrane.Server.Tests;

/// <summary>The pose game's calls: the star upload, the best time per level and the level's ranking.</summary>
public abstract class GameTests(Engine engine) : IAsyncLifetime
{
    private readonly ServerHarness _server = new(engine);

    public Task InitializeAsync() => _server.InitializeAsync();

    public Task DisposeAsync() => _server.DisposeAsync();

    /// <summary>
    /// The star count is an object so that a test can send a number, a text or null in the same
    /// field.
    /// </summary>
    private static Task<Answer> UploadAsync(ServerHarness server, SignedIn user, object? stars, string? level = "Level1") =>
        server.PostAsync("q7/game/UploadStar", ServerHarness.Session(user, ("star_number", stars), ("game_name", level)));

    /// <summary>
    /// Recording and reading a ranking take the same form and differ only in the path.
    /// </summary>
    private static Task<Answer> RankAsync(ServerHarness server, SignedIn user, string path, string? level, object? time) =>
        server.PostAsync(path, ServerHarness.Session(user, ("game_name", level), ("best_record_time", time)));

    private Task<Answer> UpdateAsync(SignedIn user, string? level, object? time) => RankAsync(_server, user, "q7/game/GameRecordUpdate", level, time);

    /// <summary>
    /// The time is sent although this call records nothing, because the server refuses the form
    /// with 801 when it is missing or malformed.
    /// </summary>
    private Task<Answer> RankOnlyAsync(SignedIn user, string? level, int time = 1000) => RankAsync(_server, user, "q7/game/GameRank", level, time);

    /// <summary>
    /// Turns the answer's rows into tuples, which compare by value and so can be checked as whole
    /// lists. The place arrives as text, the time as a number.
    /// </summary>
    private static (string Name, int Time, string Place)[] Rows(Answer ranking) =>
        ranking.Json["rank_list"]!.AsArray()
            .Select(r => ((string)r!["username"]!, (int)r["best_record_time"]!, (string)r["ranking"]!)).ToArray();

    private async Task<int[]> BestStarsAsync(SignedIn user) =>
        (await _server.PostAsync("q7/game/StarRecord", ServerHarness.Session(user)))
            .Json["GameList"]!.AsArray().Select(e => (int)e!["star_number"]!).ToArray();

    [Fact]
    public async Task Star_uploads_keep_the_best_per_level_and_give_no_extra_stars_by_default()
    {
        var user = await _server.NewUserAsync();
        // The best comes first and the lower counts follow, so a server that kept the latest
        // upload would end at 0 instead of 2.
        foreach (var stars in new[] { 2, 1, 0 })
        {
            var answer = await UploadAsync(_server, user, stars);
            Assert.Equal((1000, 0), (answer.Code, (int)answer.Json["game_str_sum"]!));
        }
        Assert.Equal(new[] { 2 }, await BestStarsAsync(user));
        // The count is sent as text this time: "3" is taken like the number 3.
        Assert.Equal(1000, (await UploadAsync(_server, user, "3")).Code);
        Assert.Equal(new[] { 3 }, await BestStarsAsync(user));
    }

    [Fact]
    public async Task Bad_star_forms_are_refused_and_write_nothing()
    {
        var user = await _server.NewUserAsync();
        // Star counts run from 0 to 3, so -1 and 4 lie just outside. Text must be the plain digit,
        // without a space or leading zero, and a level name of 65 characters is one over the cap.
        var forms = new (object? Stars, string? Level)[]
        {
            (-1, "Level1"), (4, "Level1"), ("", "Level1"), (null, "Level1"), ("three", "Level1"), (" 3", "Level1"), ("03", "Level1"),
            (3, null), (3, ""), (3, new string('x', 65)), (3, "Level\n1"), (3, "Level\u00001"),
        };
        foreach (var (stars, level) in forms)
            Assert.True(801 == (await UploadAsync(_server, user, stars, level)).Code, $"stars {stars}, level of {level?.Length} chars");
        // A number written with a fraction is not a star count either.
        var fraction = _server.SessionJson(user, "\"star_number\":3.0,\"game_name\":\"Level1\"");
        // This body is written by hand so that 3.0 reaches the server with its fraction; a
        // serialized number might lose it.
        Assert.Equal(801, (await _server.PostRawAsync("q7/game/UploadStar", fraction)).Code);
        Assert.Empty(await BestStarsAsync(user));
    }

    [Fact]
    public async Task A_three_star_bonus_is_given_once_per_level_even_for_uploads_at_once()
    {
        await using var server = ServerHarness.With(engine, o => o.ThreeStarBonus = 2);
        await server.InitializeAsync();
        var user = await server.NewUserAsync();
        Assert.Equal(0, (int)(await UploadAsync(server, user, 2)).Json["game_str_sum"]!);
        var answers = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => UploadAsync(server, user, 3)));
        // The answers may finish in any order, so they are sorted first: one of the eight carries
        // the bonus of 2 and seven carry 0.
        Assert.Equal(new[] { 0, 0, 0, 0, 0, 0, 0, 2 }, answers.Select(a => (int)a.Json["game_str_sum"]!).Order());
        Assert.Equal(2, (int)(await UploadAsync(server, user, 3, "Level2")).Json["game_str_sum"]!);
        // The bonuses are the user's extra stars from now on.
        var record = await server.PostAsync("q7/game/StarRecord", ServerHarness.Session(user));
        // Two levels with three stars at 2 each make 4; the seven repeated uploads added nothing.
        Assert.Equal(4, (int)record.Json["game_str_sum"]!);
    }

    [Fact]
    public async Task The_ranking_keeps_each_players_best_time_and_names_their_place()
    {
        var (ann, bob, cy) = (await _server.NewUserAsync(), await _server.NewUserAsync(), await _server.NewUserAsync());
        // Only Bob gets a picture, so the ranking can be checked both with an icon address and
        // without one.
        var picture = await _server.PostAsync("q7/IconAPI", ServerHarness.Session(bob, ("icon_url", TestPictures.JpegBase64(8))));
        Assert.Equal(1000, (await UpdateAsync(cy, "Level1", 70_000)).Code);
        await UpdateAsync(bob, "Level1", 65_000);
        await UpdateAsync(bob, "Level2", 1_000);                              // another level
        // The clock has to move here: Ann is about to equal Cy's 70,000, and the earlier record
        // wins the tie. Without the step both would carry the same moment.
        _server.Time.Advance(TimeSpan.FromSeconds(5));
        Assert.Equal(1000, (await UpdateAsync(ann, "Level1", 70_000)).Code);  // equals Cy's best, reached later
        var ranking = await UpdateAsync(ann, "Level1", 90_000);               // slower: the best stays

        // Equal times still get places of their own, 2 and 3, rather than sharing one. Ann's later
        // 90,000 changed neither her time nor her place.
        Assert.Equal(new[] { ($"Q7user{bob.UserId}", 65_000, "1"), ($"Q7user{cy.UserId}", 70_000, "2"), ($"Q7user{ann.UserId}", 70_000, "3") },
            Rows(ranking));
        Assert.Equal("3", ranking.Text("my_ranking"));
        var first = ranking.Json["rank_list"]![0]!.AsObject();
        // Comparing the keys as a sequence fixes their order in the answer as well as their names.
        Assert.Equal(new[] { "user_id", "username", "icon_url", "ranking", "best_record_time" }, first.Select(p => p.Key));
        Assert.Equal(bob.UserId, (string)first["user_id"]!);
        Assert.Equal(picture.Text("icon_url"), (string)first["icon_url"]!);
        Assert.StartsWith(_server.Info.BaseUrl + "q7/icons/", (string)first["icon_url"]!);
        Assert.Equal("", (string)ranking.Json["rank_list"]![1]!["icon_url"]!);

        // A better time moves Ann up; the ranking call alone records nothing.
        Assert.Equal("1", (await UpdateAsync(ann, "Level1", 60_000)).Text("my_ranking"));
        // Cy sends a time of 1, which would lead the ranking if it were stored; he stays third
        // with 70,000.
        var onlyRead = await RankOnlyAsync(cy, "Level1", 1);
        Assert.Equal(new[] { 60_000, 65_000, 70_000 }, Rows(onlyRead).Select(r => r.Time));
        Assert.Equal("3", onlyRead.Text("my_ranking"));
        // A player without a time gets no place, yet still sees the three rows of the others.
        var newcomer = await RankOnlyAsync(await _server.NewUserAsync(), "Level1");
        Assert.Equal(("", 3), (newcomer.Text("my_ranking"), Rows(newcomer).Length));
    }

    [Fact]
    public async Task A_ranking_answers_its_head_and_the_own_place_beyond_it()
    {
        var user = await _server.NewUserAsync();
        // Writing to the store directly fills the level without signing up 30 users; the ids from
        // 1,000,000 up only have to differ from each other and from the test user's.
        var store = _server.Service<IGameRecordStore>();
        for (var i = 0; i < 30; i++)
            await store.RecordTimeAsync(1_000_000 + i, "Long", 10_000 + i * 100, 0);
        // The stored times run from 10,000 to 12,900 in steps of 100. Those up to 12,200 are i = 0
        // to 22, which is 23 players ahead, so 12,250 takes place 24.
        await UpdateAsync(user, "Long", 12_250);   // after 23 of them
        var ranking = await RankOnlyAsync(user, "Long");
        // 31 players have a time, but the list stops at 20; the own place is therefore worked out
        // apart from the rows shown.
        Assert.Equal(20, Rows(ranking).Length);
        Assert.Equal(Enumerable.Range(1, 20).Select(p => p.ToString()), Rows(ranking).Select(r => r.Place));
        Assert.Equal("24", ranking.Text("my_ranking"));
    }

    [Fact]
    public async Task Nobody_writes_another_users_stars_or_time()
    {
        var (owner, intruder) = (await _server.NewUserAsync(), await _server.NewUserAsync());
        // The copy names the owner's id but keeps the rest of the intruder's sign-in, so id and
        // session no longer belong together.
        var posing = intruder with { UserId = owner.UserId };
        Assert.Equal(301, (await UploadAsync(_server, posing, 3)).Code);
        Assert.Equal(301, (await UpdateAsync(posing, "Level1", 1)).Code);
        Assert.Empty(await BestStarsAsync(owner));
        var ranking = await RankOnlyAsync(owner, "Level1");
        // The owner reads with a valid session, so an empty ranking means that the refused time
        // was not stored under the owner's id either.
        Assert.Empty(Rows(ranking));
        Assert.Equal("", ranking.Text("my_ranking"));
    }

    [Fact]
    public async Task Level_names_are_kept_as_sent_within_the_length_cap()
    {
        var user = await _server.NewUserAsync();
        // The last name is 64 characters but 192 bytes in UTF-8, so the cap has to count
        // characters. The others hold quotes and the LIKE wildcards % and _.
        var names = new[] { "Level1' OR '1'='1", "Level1\"; DROP TABLE game_records; --", "Level1%", "Level_", new string('关', 64) };
        foreach (var (name, i) in names.Select((n, i) => (n, i)))
        {
            // 1 + i % 3 gives 1, 2, 3, 1, 2, so each upload has a valid star count and only the
            // name is under test.
            Assert.Equal(1000, (await UploadAsync(_server, user, 1 + i % 3, name)).Code);
            Assert.Equal(1000, (await UpdateAsync(user, name, 5_000 + i)).Code);
        }
        var record = await _server.PostAsync("q7/game/StarRecord", ServerHarness.Session(user));
        Assert.Equal(names, record.Json["GameList"]!.AsArray().Select(e => (string)e!["game_name"]!));
        // Each name is its own level: no pattern or quote reaches across to "Level1".
        Assert.Empty(Rows(await RankOnlyAsync(user, "Level1")));
        // The second name was stored with 5,000 + 1, and its ranking holds that single time.
        Assert.Equal(new[] { 5_001 }, Rows(await RankOnlyAsync(user, names[1])).Select(r => r.Time));
        foreach (var path in new[] { "q7/game/GameRecordUpdate", "q7/game/GameRank" })
            Assert.Equal(801, (await RankAsync(_server, user, path, new string('关', 65), 5_000)).Code);
    }

    [Fact]
    public async Task Bad_time_forms_are_refused_and_record_nothing()
    {
        var user = await _server.NewUserAsync();
        // 2147483648 is one more than the largest int. Zero, signs, fractions and control
        // characters in the name are refused as well.
        var forms = new (string? Level, object? Time)[]
        {
            ("Level1", 0), ("Level1", -5), ("Level1", "1.5"), ("Level1", "ten"), ("Level1", null), ("Level1", ""),
            ("Level1", "2147483648"), ("Level1", "+5"), (null, 5_000), ("", 5_000), ("Level\t1", 5_000),
        };
        // Both paths must refuse the same forms, although the second only reads.
        foreach (var path in new[] { "q7/game/GameRecordUpdate", "q7/game/GameRank" })
            foreach (var (level, time) in forms)
                Assert.True(801 == (await RankAsync(_server, user, path, level, time)).Code, $"{path}: {level}, {time}");
        Assert.Empty(Rows(await RankOnlyAsync(user, "Level1")));
        // The largest int itself is still accepted, which marks the upper end of the range from
        // the inside.
        Assert.Equal(1000, (await UpdateAsync(user, "Level1", int.MaxValue)).Code);
    }

    [Fact]
    public async Task Demo_rankings_fill_every_level_once_with_the_same_players_and_times()
    {
        await using var demo = ServerHarness.With(engine, o => o.DemoRankings = true);
        await demo.InitializeAsync();
        var user = await demo.NewUserAsync();
        var first = await RankAsync(demo, user, "q7/game/GameRank", "Level1", 1_000);
        var rows = Rows(first);
        Assert.Equal(6, rows.Length);
        // Comparing the times with their sorted copy shows that the fastest player comes first.
        Assert.Equal(rows.Select(r => r.Time).Order(), rows.Select(r => r.Time));
        Assert.All(rows, r => Assert.InRange(r.Time, 30_000, 95_000));
        Assert.Contains(rows, r => r.Name == "小明");
        // Demo players carry no user id, so a client can't take them for accounts.
        Assert.All(first.Json["rank_list"]!.AsArray(), r => Assert.Equal("", (string)r!["user_id"]!));
        // Each demo player's avatar is an address the server serves a picture at.
        var avatars = first.Json["rank_list"]!.AsArray().Select(r => (string)r!["icon_url"]!).ToArray();
        Assert.Equal(6, avatars.Distinct().Count());
        foreach (var avatar in avatars)
        {
            Assert.StartsWith(demo.Info.BaseUrl + "q7/icons/", avatar);
            // The address is really fetched, and the bytes are checked to be a JPEG picture and
            // not just any answer.
            Assert.True(Storage.IconStore.IsJpegPicture(await demo.Http.GetByteArrayAsync(avatar)), avatar);
        }
        Assert.Equal("", first.Text("my_ranking"));

        // Asked again, and written to: the demo players are not added twice, and a better time goes first.
        var written = await RankAsync(demo, user, "q7/game/GameRecordUpdate", "Level1", rows[0].Time - 1);
        // Six demo players and the user make 7; demo rows added a second time would show up in
        // this count.
        Assert.Equal(7, Rows(written).Length);
        Assert.Equal(($"Q7user{user.UserId}", "1"), (Rows(written)[0].Name, written.Text("my_ranking")));
        // The user's time, one less than the fastest demo time, pushes each demo player down a
        // place. Taking 1 off the new places must give back the first answer's rows, names and
        // times included.
        Assert.Equal(rows, Rows(written)[1..].Select(r => (r.Name, r.Time, (int.Parse(r.Place) - 1).ToString())));
        // Another level has its own demo times; the server without the setting has none.
        Assert.NotEqual(rows.Select(r => r.Time), Rows(await RankAsync(demo, user, "q7/game/GameRank", "Level2", 1_000)).Select(r => r.Time));
        Assert.Empty(Rows(await RankOnlyAsync(await _server.NewUserAsync(), "Level1")));
    }
}

public sealed class GameTestsOnSqlite() : GameTests(Engine.Sqlite);

public sealed class GameTestsOnPostgres() : GameTests(Engine.Postgres);
