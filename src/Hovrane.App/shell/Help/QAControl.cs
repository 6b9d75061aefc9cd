using System.Text.Json;
using Hovrane.Engine.Logging;
using Hovrane.Engine.Routines;
using Hovrane.Engine.Scenes;
using Hovrane.Engine.Widgets;

namespace Hovrane.Shell;

/// <summary>One question and its answer, as the question files hold them.</summary>
public sealed class QADataInfo
{
    public string? Q { get; set; }
    public string? A { get; set; }
}

/// <summary>The content of one question file: <c>{"QAList": [{"Q": "…", "A": "…"}, …]}</c>.</summary>
public sealed class AllQAData
{
    public List<QADataInfo?>? QAList { get; set; }
}

/// <summary>The help section's list of questions: loads the file of the current language and lays its rows out one under the other.</summary>
/// <remarks>
/// <para>The question files are packaged JSON files in content/QA, one per content language,
/// chosen by the language's index: "0" (简体中文) file 0, "2" and "3" files 2 and 3 (slots for
/// further languages), anything else, English's "1" included, file 1. A file that is missing or
/// does not read as a question file is replaced by file 0, and when that fails too the list is
/// empty; each failure is logged.</para>
/// <para>Rows are made one a frame (made, then filled the next frame, when their labels can be
/// measured) and the list is laid out once all are filled.</para>
/// </remarks>
public sealed class QAControl : Behaviour
{
    /// <summary>Gap between rows, in canvas units.</summary>
    public const float rang = 10;

    /// <summary>The question files by content language index.</summary>
    public static readonly string[] qaDateList = ["QA_0.json", "QA_1.json", "QA_2.json", "QA_3.json"];

    private static readonly JsonSerializerOptions Json = new() { ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    private RoutineHandle? _filling;

    /// <summary>The scrolling list.</summary>
    public ScrollView mainRect { get; set; } = null!;

    /// <summary>A marker in the list whose x is the rows' x.</summary>
    public Widget StandPoint { get; set; } = null!;

    /// <summary>Width of a row.</summary>
    public float RowWidth { get; set; } = 1100;

    /// <summary>The questions loaded last.</summary>
    public AllQAData normalData { get; private set; } = new();

    /// <summary>The rows, in file order.</summary>
    public List<OneQAScript> qaRectList { get; } = new();

    /// <summary>The rows' widgets.</summary>
    public IEnumerable<Widget> qaRectObjList => qaRectList.Select(r => r.MRect);

    /// <summary>True while rows are still being made.</summary>
    public bool IsFilling => _filling?.IsRunning == true;

    /// <summary>Empties the list and fills it again from the current language's question file.</summary>
    public void Open()
    {
        _filling?.Stop();
        foreach (var row in qaRectList) row.MRect.Destroy();
        qaRectList.Clear();
        normalData = Load(InternationalizationControl.Instance?.ContentDirectory ?? "content", FileIndex(I18nTextDatas.CurrentLanguageTextData?.Index));
        _filling = StartRoutine(FillRows(normalData.QAList!.OfType<QADataInfo>().ToList()));
    }

    /// <summary>The question file of a language index: "0", "2", "3" their own, anything else file 1.</summary>
    public static int FileIndex(string? languageIndex) => languageIndex switch
    {
        "0" => 0,
        "2" => 2,
        "3" => 3,
        _ => 1,
    };

    /// <summary>Reads question file <paramref name="index"/>, or file 0 when it cannot be read, or else no questions.</summary>
    public static AllQAData Load(string contentDirectory, int index)
    {
        foreach (var i in index == 0 ? [0] : new[] { index, 0 })
        {
            var path = Path.Combine(contentDirectory, "QA", qaDateList[i]);
            try
            {
                if (JsonSerializer.Deserialize<AllQAData>(File.ReadAllText(path), Json) is { QAList: not null } data) return data;
                Log.Info("question file " + qaDateList[i] + " holds no question list");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
            {
                Log.Info("question file " + qaDateList[i] + " not read: " + e.Message);
            }
        }
        Log.Info("no question file could be read; the help list is empty");
        return new AllQAData { QAList = [] };
    }

    private IEnumerator<Wait> FillRows(List<QADataInfo> questions)
    {
        yield return Wait.NextFrame;
        foreach (var question in questions)
        {
            var row = OneQAScript.Create(mainRect.Content, RowWidth);
            row.MRect.Visible = false;
            row.SetMControl(this);
            qaRectList.Add(row);
            yield return Wait.NextFrame;
            row.SetValue(question);
        }
        UiUpDate();
        mainRect.ScrollToTop();
    }

    /// <summary>Lays the rows out from the top, each under the last with <see cref="rang"/> between, and sizes the list's content to them.</summary>
    public void UiUpDate()
    {
        var content = mainRect.Content;
        content.SizeDelta = new System.Numerics.Vector2(content.SizeDelta.X, qaRectList.Sum(r => r.Height + rang));
        System.Numerics.Vector2? previous = null;
        var previousHeight = 0f;
        foreach (var row in qaRectList)
        {
            var rect = row.MRect;
            rect.AnchorMin = rect.AnchorMax = new System.Numerics.Vector2(0.5f, 1);
            rect.Pivot = new System.Numerics.Vector2(0.5f, 0.5f);
            rect.AnchoredPosition = previous is { } p
                ? p + new System.Numerics.Vector2(0, -(previousHeight / 2 + row.Height / 2 + rang))
                : new System.Numerics.Vector2(StandPoint.AnchoredPosition.X, -row.Height / 2);
            rect.Visible = true;
            previous = rect.AnchoredPosition;
            previousHeight = row.Height;
        }
    }
}
