using System.Numerics;
using BenchmarkDotNet.Attributes;
using ZoHost.Engine;

namespace ZoHost.Benchmarks.UI;

/// <summary>
/// A focused single-line input field, 300 × 30 units with a 20-unit DejaVu Sans text, takes a
/// long text at once: typed in one frame's input, pasted with Ctrl+V, and typed into a field
/// limited to 16 characters. Each starts from an empty field. The work should grow with what
/// is inserted, not with its square; the limited field's only by the search of the input for
/// backspaces and returns.
/// </summary>
[MemoryDiagnoser]
public class InputFieldBenchmarks
{
    [Params(100_000, 1_000_000)]
    public int Characters;

    private World _world = null!;
    private InputField _field = null!;
    private InputField _limited = null!;
    private string _input = null!;

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.ConsoleEnabled = false;
        Clipboard.Disconnect();
        _world = new World();
        var font = new Font("DejaVuSans", File.ReadAllBytes("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf"));
        var canvas = new GameObject("Canvas", rect: true);
        canvas.AddComponent<Canvas>();
        _field = Field(canvas.transform, font, 0);
        _limited = Field(canvas.transform, font, 16);
        var chars = new char[Characters];
        const string words = "the quick brown fox jumps over a lazy dog ";
        for (int i = 0; i < chars.Length; i++) chars[i] = words[i % words.Length];
        _input = new string(chars);
        Clipboard.text = _input;

        // Both ways in keep the whole text, the limited field its first 16 characters.
        if (Type(_field) != Characters || Paste(_field) != Characters || Type(_limited) != 16)
            throw new InvalidOperationException("the field did not take the text");
    }

    private static InputField Field(Transform canvas, Font font, int limit)
    {
        var box = UIBox.Box("Field", canvas, 0, 0, 300, 30);
        var label = UIBox.Box("Text", box, 0, 0, 300, 30).gameObject.AddComponent<ZoHost.Engine.Text>();
        label.font = font;
        label.fontSize = 20;
        var field = box.gameObject.AddComponent<InputField>();
        field.textComponent = label;
        field.characterLimit = limit;
        return field;
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    // One frame of window input reaching the focused field.
    private void Frame(InputField field, string typed, params string[] keys)
    {
        _world.Input.Feed(Vector2.Zero, 0, keys, default, typed);
        field.OnUpdateSelected(new BaseEventData());
    }

    private int Start(InputField field)
    {
        field.text = "";
        field.ActivateInputField();
        return 0;
    }

    private int Type(InputField field)
    {
        Start(field);
        Frame(field, _input);
        return field.text.Length;
    }

    private int Paste(InputField field)
    {
        Start(field);
        Frame(field, "", "left ctrl", "v");
        Frame(field, "");
        return field.text.Length;
    }

    [Benchmark(Baseline = true)]
    public int TypeInOneEvent() => Type(_field);

    [Benchmark]
    public int PasteWithCtrlV() => Paste(_field);

    [Benchmark]
    public int TypeIntoALimitedField() => Type(_limited);
}
