/*
 * Checks how language files are parsed, how texts are looked up with a fallback, and how the
 * chosen language is saved and restored. I18nTextDatas is static, so each test starts from a reset
 * and its own temporary data directory, and resets again at the end. Most tests pass file contents
 * in as strings; the last one reads the shipped files.
 */
using System.Text;
using Hovrane.Engine.Logging;
using Hovrane.Shell;

namespace Hovrane.App.Tests.Shell;

public class LocalizationTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("hovrane-lang-").FullName;

    public LocalizationTests()
    {
        I18nTextDatas.ResetForTests();
        I18nTextDatas.DataDirectory = _dir;
    }

    public void Dispose()
    {
        I18nTextDatas.ResetForTests();
        Directory.Delete(_dir, true);
    }

    /// <summary>
    /// Empty pieces are dropped before counting. "&lt;=&gt;Ok&lt;=&gt;Fine" leaves Ok and Fine and
    /// is an entry, "Ok&lt;=&gt;" leaves one piece and "A&lt;=&gt;B&lt;=&gt;C" three, so neither
    /// is. The pieces are not trimmed: the spaces around "spaced" survive.
    /// </summary>
    [Theory]
    [InlineData("Ok<=>好的", "Ok", "好的")]
    [InlineData("Ok<=>  spaced  ", "Ok", "  spaced  ")]
    [InlineData("<=>Ok<=>Fine", "Ok", "Fine")]
    [InlineData("Ok<=>", null, null)]
    [InlineData("<=>Fine", null, null)]
    [InlineData("A<=>B<=>C", null, null)]
    [InlineData("no separator", null, null)]
    public void A_line_is_an_entry_only_when_it_splits_into_two_pieces(string line, string? key, string? text)
    {
        var data = OneLanguageTextData.Parse(line);
        if (key is null) Assert.Empty(data.language);
        else Assert.Equal(text, data.language[key]);
    }

    [Fact]
    public void Line_endings_later_duplicates_and_missing_name_or_index()
    {
        // One string mixes all three line endings and starts with a byte order mark, which must
        // not become part of the first key. The key a occurs twice, and the later 4 replaces 1.
        var data = OneLanguageTextData.Parse("\uFEFFa<=>1\r\nb<=>2\rc<=>3\na<=>4");
        Assert.Equal(new Dictionary<string, string> { ["a"] = "4", ["b"] = "2", ["c"] = "3" }, data.language);
        Assert.Equal("Undefined", data.Name);
        Assert.Equal("-1", data.Index);
    }

    [Fact]
    public void Missing_keys_fall_back_to_the_base_language_then_to_empty_and_are_logged()
    {
        // The first file is the base language and "Other" the current one. SaveDone exists only in
        // the base, Nowhere in neither.
        I18nTextDatas.Load(new[] { "name<=>Base\nSaveDone<=>Saved", "name<=>Other\nOk<=>OK" }, "Other");
        var lines = new List<string>();
        using (Log.Listen(lines.Add))
        {
            Assert.Equal("Saved", I18nTextDatas.GetTextStr("SaveDone"));
            Assert.Equal("", I18nTextDatas.GetTextStr("Nowhere"));
            Assert.Equal("OK", I18nTextDatas.GetTextStr("Ok"));
        }
        // A text found in the base is still logged as missing, because the current language lacks
        // it.
        Assert.Contains("找不到:SaveDone", lines);
        Assert.Contains("找不到:Nowhere", lines);
        Assert.DoesNotContain("找不到:Ok", lines);
    }

    [Fact]
    public void An_unknown_name_makes_the_base_current_and_stores_its_name_with_a_bom()
    {
        I18nTextDatas.Load(new[] { "name<=>简体中文", "name<=>English" }, "English");
        I18nTextDatas.SetCurrentLauguage("Klingon");
        Assert.Equal("简体中文", I18nTextDatas.CurrentLanguageTextData!.Name);
        // The file must hold the name of the language really chosen, not "Klingon": 3 bytes of
        // byte order mark and 12 for the four characters.
        var bytes = File.ReadAllBytes(I18nTextDatas.LanguageSaveFilePath);
        Assert.Equal(Encoding.UTF8.GetPreamble().Concat(Encoding.UTF8.GetBytes("简体中文")), bytes);
    }

    [Fact]
    public void The_saved_choice_wins_at_start_and_deleting_it_restores_the_default()
    {
        var files = new[] { "name<=>简体中文", "name<=>English" };
        I18nTextDatas.Load(files, "简体中文");
        I18nTextDatas.SetCurrentLauguage("English");

        // Acts as a restart: the state in memory goes, the saved file stays, and it must win over
        // the default passed to Load.
        I18nTextDatas.ResetForTests();
        I18nTextDatas.Load(files, "简体中文");
        Assert.Equal("English", I18nTextDatas.CurrentLanguageTextData!.Name);

        File.Delete(I18nTextDatas.LanguageSaveFilePath);
        I18nTextDatas.ResetForTests();
        I18nTextDatas.Load(files, "简体中文");
        Assert.Equal("简体中文", I18nTextDatas.CurrentLanguageTextData!.Name);
    }

    [Fact]
    public void The_shipped_files_hold_every_key_the_code_asks_for_in_both_languages()
    {
        var dir = Path.Combine(AppContext.BaseDirectory, "content", "Language");
        var zh = OneLanguageTextData.Parse(File.ReadAllText(Path.Combine(dir, "zh-CN.txt")));
        var en = OneLanguageTextData.Parse(File.ReadAllText(Path.Combine(dir, "en.txt")));
        Assert.Equal(("简体中文", "0"), (zh.Name, zh.Index));
        Assert.Equal(("English", "1"), (en.Name, en.Index));
        // Keys named in code, listed by hand. The filter yields the missing ones, so a failure
        // shows their names.
        var needed = new[] { "-1", "301", "908", "IKnow", "Cancel", "Confirm", "NotSignInTip", "PleaseSignIn", "SignIn", "UpDateApp",
            "ComingSoon", "MyCourse", "DisconnectedTip", "LowPowerTip", "SkipSignIn", "Remote", "ConnectRobot", "InputTitle" };
        Assert.Equal(Array.Empty<string>(), needed.Where(k => !zh.language.ContainsKey(k)).ToArray());
        Assert.Equal(Array.Empty<string>(), needed.Where(k => !en.language.ContainsKey(k)).ToArray());
        // Beyond the listed keys, both files must have the same key set, or one language would
        // fall back for some texts.
        Assert.Equal(zh.language.Keys.OrderBy(k => k), en.language.Keys.OrderBy(k => k));
    }
}
