using System.Reflection;
using Hovrane.Cloud;
using Hovrane.Shell;

namespace Hovrane.App.Tests.Cloud;

/// <summary>Every code the server can answer is known to the app by the same name and has a tip in both languages.</summary>
/// <remarks>A refusal without a tip would show the user an empty message; one the app names differently is easy to mishandle.</remarks>
public sealed class ServerCodeTipsTests
{
    private static IEnumerable<(string Name, int Value)> Constants(Type type) =>
        type.GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => f.IsLiteral && f.FieldType == typeof(int))
            .Select(f => (f.Name, (int)f.GetRawConstantValue()!));

    [Fact]
    public void Server_codes_have_app_names_and_tips_in_both_languages()
    {
        var app = Constants(typeof(UrlResultCode)).ToDictionary(c => c.Name, c => c.Value);
        var dir = Path.Combine(AppContext.BaseDirectory, "content", "Language");
        var languages = new[] { "en.txt", "zh-CN.txt" }
            .Select(file => OneLanguageTextData.Parse(File.ReadAllText(Path.Combine(dir, file)))).ToList();

        var serverCodes = Constants(typeof(Hovrane.Server.Api.ResultCodes)).ToList();
        Assert.Contains(serverCodes, c => c == ("TooManyAttempts", 429));
        foreach (var (name, value) in serverCodes)
        {
            Assert.True(app.TryGetValue(name, out var appValue) && appValue == value, $"{name} = {value} is not UrlResultCode.{name}");
            foreach (var language in languages)
                Assert.False(string.IsNullOrWhiteSpace(language.language.GetValueOrDefault(value.ToString())), $"no {language.Name} tip for {value}");
        }
    }
}
