using System.Numerics;
using BenchmarkDotNet.Attributes;
using ZoHost.Engine;
using static ZoHost.Benchmarks.UIBox;

namespace ZoHost.Benchmarks.Localization;

/// <summary>
/// 1,000 labels on screen, each bound to its own phrase key of a two-language table (Simplified
/// Chinese and English, 20 characters, DejaVu Sans with the CJK fallback, canvas scale 1.5).
/// A frame in which the language switches, against a frame in which the same labels get the
/// same strings set by hand (the layout of 1,000 texts anew without the localization); and the
/// frame after a switch, in which nothing changed.
/// </summary>
[MemoryDiagnoser]
public class LanguageSwitchBenchmarks
{
    public const int Labels = 1000;
    private const string Chinese = "的一是在不了有和人这中大为上个国我以要他时来用们生到作地于出就分对成会可也你说年过下心如后自能想发";
    private const string Latin = "abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789     ";

    private World _world = null!;
    private ZoHost.Engine.Localization _localization = null!;
    private ZoHost.Engine.Text[] _texts = null!;
    private string[] _chinese = null!, _english = null!;
    private bool _flip;

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.ConsoleEnabled = false;
        _world = new World(new AppSettings { screenWidth = 1920, screenHeight = 1080 });
        var font = new Font("DejaVuSans", File.ReadAllBytes("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf"));
        Font.fallbackFonts.Add(new Font("DroidSansFallbackFull", File.ReadAllBytes("/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf")));
        var canvas = new GameObject("Canvas", rect: true).AddComponent<Canvas>();
        canvas.scaleFactor = 1.5f;

        var random = new Random(7);
        string Label(string alphabet)
        {
            var chars = new char[20];
            for (int i = 0; i < chars.Length; i++)
                chars[i] = random.Next(2) == 0 ? alphabet[random.Next(alphabet.Length)] : Latin[random.Next(Latin.Length)];
            return new string(chars);
        }
        _chinese = new string[Labels];
        _english = new string[Labels];
        var phrases = new List<KeyValuePair<string, Dictionary<string, string>>>();
        for (int i = 0; i < Labels; i++)
        {
            _chinese[i] = Label(Chinese);
            _english[i] = Label(Latin);
            phrases.Add(new($"label{i}", new() { ["Chinese"] = _chinese[i], ["English"] = _english[i] }));
        }
        var table = new LocalizationTable("words", ["Chinese", "English"], phrases);
        _localization = new GameObject("Localization").AddComponent<ZoHost.Engine.Localization>();
        _localization.table = table;

        _texts = new ZoHost.Engine.Text[Labels];
        for (int i = 0; i < Labels; i++)
        {
            // 10 columns of 100 rows; they overlap, as a scrolled-through list would not, but all are drawn.
            var box = Box($"Label{i}", canvas.transform, (i % 10) * 190, (i / 10) * 10.8f, 180, 30);
            var t = box.gameObject.AddComponent<ZoHost.Engine.Text>();
            t.font = font;
            t.fontSize = 20;
            _texts[i] = t;
            box.gameObject.AddComponent<LocalizedText>().key = $"label{i}";
        }
        // Every glyph of both languages is rendered once before measuring.
        for (int i = 0; i < 4; i++) Switch();
        if (_texts[3].text != (_flip ? _english[3] : _chinese[3])) throw new InvalidOperationException("the labels did not follow the switch");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Font.fallbackFonts.Clear();
        _world.Dispose();
    }

    /// <summary>The same strings set on the same labels by hand, and the frame that lays them out and draws them.</summary>
    [Benchmark(Baseline = true)]
    public void StringsSetByHand()
    {
        _flip = !_flip;
        var strings = _flip ? _english : _chinese;
        for (int i = 0; i < _texts.Length; i++) _texts[i].text = strings[i];
        _world.Tick(1f / 60);
    }

    /// <summary>The frame of a language switch: every bound label re-translated, laid out and drawn.</summary>
    [Benchmark]
    public void Switch()
    {
        _flip = !_flip;
        _localization.currentLanguage = _flip ? "English" : "Chinese";
        _world.Tick(1f / 60);
    }

    /// <summary>A frame after a switch: nothing changed.</summary>
    [Benchmark]
    public void FrameAfterSwitch() => _world.Tick(1f / 60);
}
