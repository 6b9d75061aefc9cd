/*
 * Pins down how SafeName.Clean turns any text, null included, into a single path element.
 */
using Hovrane.Shell;

namespace Hovrane.App.Tests.Shell;

public class SafeNameTests
{
    [Theory]
    [InlineData("Walk", "Walk")]
    [InlineData("../x", "..x")]
    [InlineData("a/b\\c", "abc")]
    [InlineData("tab\there\nnew", "tabherenew")]
    [InlineData("  spaced  ", "spaced")]
    [InlineData("..", "")]
    [InlineData(" . ", "")]
    [InlineData("", "")]
    [InlineData(null, "")]
    [InlineData("跳舞 1", "跳舞 1")]
    public void Names_become_one_path_element(string? name, string clean) => Assert.Equal(clean, SafeName.Clean(name));

    [Fact]
    public void A_long_name_is_cut_to_the_byte_limit_without_splitting_a_character()
    {
        // This character takes three bytes in UTF-8, so a third of the byte limit, rounded down,
        // is the number of whole characters that fit.
        var clean = SafeName.Clean(new string('舞', 100));
        Assert.True(System.Text.Encoding.UTF8.GetByteCount(clean) <= SafeName.MaxUtf8Bytes);
        Assert.Equal(SafeName.MaxUtf8Bytes / 3, clean.Length);
        // With the separators removed the name becomes "....etcpasswd", which stays directly
        // inside the folder.
        var folder = Path.Combine(Path.GetTempPath(), "f");
        Assert.Equal(folder, Path.GetDirectoryName(Path.GetFullPath(Path.Combine(folder, SafeName.Clean("../../etc/passwd")))));
    }
}
