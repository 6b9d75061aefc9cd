using Hovrane.Engine.Files;

namespace Hovrane.Engine.Tests.Files;

public class AtomicFileTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("hovrane-atomic-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void The_old_file_is_never_written_to_so_a_crash_before_the_rename_leaves_it_whole()
    {
        var path = Path.Combine(_folder, "setting.sav");
        File.WriteAllText(path, "old record, whole");
        // A reader that opened the file before the write keeps reading the old file. Had the new
        // bytes gone into it (truncated, then rewritten), a crash on the way would have left half
        // a file; written beside it and renamed over it, the old file stays as it was.
        using var before = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);

        Assert.True(AtomicFile.WriteAllText(path, "new record, longer than the old one"));

        using (var reader = new StreamReader(before)) Assert.Equal("old record, whole", reader.ReadToEnd());
        Assert.Equal("new record, longer than the old one", File.ReadAllText(path));
        Assert.Equal(new[] { "setting.sav" }, Directory.GetFiles(_folder).Select(Path.GetFileName));
    }

    [Fact]
    public void A_write_that_cannot_replace_the_target_fails_and_leaves_no_temporary_file()
    {
        var path = Path.Combine(_folder, "taken");
        Directory.CreateDirectory(Path.Combine(path, "inside"));

        Assert.False(AtomicFile.WriteAllBytes(path, new byte[] { 1, 2, 3 }));

        Assert.Equal(new[] { "taken" }, Directory.GetFileSystemEntries(_folder).Select(Path.GetFileName));
        Assert.True(Directory.Exists(Path.Combine(path, "inside")));
    }

    [Fact]
    public void Text_is_written_as_utf8_with_the_byte_order_mark_only_when_asked()
    {
        var path = Path.Combine(_folder, "Language", "la.text");
        Assert.True(AtomicFile.WriteAllText(path, "简体中文", bom: true));
        Assert.Equal(new byte[] { 0xEF, 0xBB, 0xBF }, File.ReadAllBytes(path)[..3]);
        Assert.True(AtomicFile.WriteAllText(path, "English"));
        Assert.Equal("English"u8.ToArray(), File.ReadAllBytes(path));
    }
}
