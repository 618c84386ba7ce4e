/*
 * Checks how ObjectFile turns JSON into game objects with components and back, and what it reports
 * for bad values. The theories put one field value into a small two-object file through FileWith,
 * read it with Parse and turn the result back into text with Write. Parse and Write supply the two
 * asset lookups, which know a single asset, so a reference to any other can serve as a failing
 * case. The last test fixes the whole text of a written file.
 */
using System.Numerics;
using System.Text.Json.Nodes;

namespace ZoHost.Engine.Tests.Core;

public sealed class ObjectFileTests : IDisposable
{
    private readonly World _world = new();
    private readonly TextAsset _notes = new("notes", "shared text");

    /// <summary>
    /// The "type" names in the JSON below refer to these classes, so they are registered before
    /// anything is parsed. This runs again for each test case, so registering a type repeatedly has
    /// to be allowed.
    /// </summary>
    public ObjectFileTests()
    {
        ComponentRegistry.Register<AuthoredSample>();
        ComponentRegistry.Register<Probe>();
        ComponentRegistry.Register<Linker>();
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// The order counts: a number in a file picks the value by position, so 1 reads as Angry.
    /// </summary>
    public enum Mood { Calm, Angry }

    public struct Spawn
    {
        public string id;
        public int count;
        public Vector2 at;
    }

    public sealed record Wave
    {
        public int size;
        public Mood mood;
    }

    /// <summary>One field of every authored type.</summary>
    public sealed class AuthoredSample : Component
    {
        public string? text;
        public bool flag;
        public int count;
        public long big;
        public float ratio;
        public double precise;
        public byte small;
        public Mood mood;
        public Vector2 v2;
        public Vector3 v3;
        public Vector4 v4;
        /// <summary>
        /// The default of Quaternion is all zeros, which is no rotation. Fields that a file leaves
        /// out are written too, so this one needs a valid value from the start.
        /// </summary>
        public Quaternion turn = Quaternion.Identity;
        public Rect area;
        public Color tint;
        public Color32 paint;
        /// <summary>
        /// Has the same JSON form as the notes field but stays a plain reference. It is not looked
        /// up, which is why art/hero passes although the lookup in Parse does not know it.
        /// </summary>
        public AssetReference source = new("", "");
        public GameObject? target;
        public Probe? probe;
        public TextAsset? notes;
        public int[] numbers = Array.Empty<int>();
        public List<string> names = new();
        public Spawn spawn;
        public Wave? wave;
    }

    /// <summary>
    /// The lookup must match bundle, asset name and wanted type together. A null answer makes the
    /// parser fail with "bundle ... has no ...".
    /// </summary>
    private List<GameObject> Parse(string json) =>
        ObjectFile.Parse(json, "sample.json", (r, wanted) =>
            r == new AssetReference("texts", "notes") && wanted == typeof(TextAsset) ? _notes : null);

    /// <summary>
    /// The reverse lookup: it turns the loaded asset back into the reference it was read from.
    /// </summary>
    private string Write(List<GameObject> roots) =>
        ObjectFile.Write(roots, a => a == _notes ? new AssetReference("texts", "notes") : null);

    /// <summary>A root holding a sample whose one field is authored as given, and a child to point at.</summary>
    private static string FileWith(string field, string value) => $$"""
        { "name": "Root",
          "components": [ { "type": "AuthoredSample", "{{field}}": {{value}} } ],
          "children": [ { "name": "Child", "components": [ { "type": "Probe" } ] } ] }
        """;

    /// <summary>
    /// Columns are the field, the value as authored and the value as written. The last two differ
    /// where several spellings are accepted and one is written: an enum number becomes its name, a
    /// colour becomes four numbers with full alpha filled in, and a component reference gains its
    /// "component".
    /// </summary>
    public static TheoryData<string, string, string> AuthoredValues => new()
    {
        { "text", "\"hello\"", "\"hello\"" },
        { "text", "null", "null" },
        { "flag", "true", "true" },
        { "count", "-42", "-42" },
        { "big", "9007199254740993", "9007199254740993" },
        { "ratio", "0.25", "0.25" },
        { "precise", "1.5", "1.5" },
        { "small", "200", "200" },
        { "mood", "\"Angry\"", "\"Angry\"" },
        { "mood", "1", "\"Angry\"" },
        { "v2", "[1,2]", "[1,2]" },
        { "v3", "[1,2,3]", "[1,2,3]" },
        { "v4", "[1,2,3,4]", "[1,2,3,4]" },
        { "turn", "[0,0,90]", "[0,0,90]" },
        { "area", "[1,2,30,40]", "[1,2,30,40]" },
        { "tint", "[1,0,0.5,0.25]", "[1,0,0.5,0.25]" },
        { "tint", "[1,0,0]", "[1,0,0,1]" },
        { "tint", "\"#FF0000\"", "[1,0,0,1]" },
        { "paint", "[255,0,128,64]", "[255,0,128,64]" },
        { "paint", "[255,0,0]", "[255,0,0,255]" },
        { "paint", "\"#FF000080\"", "[255,0,0,128]" },
        { "source", "{\"bundle\":\"art\",\"asset\":\"hero\"}", "{\"bundle\":\"art\",\"asset\":\"hero\"}" },
        { "target", "{\"ref\":\"Root/Child\"}", "{\"ref\":\"Root/Child\"}" },
        { "probe", "{\"ref\":\"Root/Child\"}", "{\"ref\":\"Root/Child\",\"component\":\"Probe\"}" },
        { "notes", "{\"bundle\":\"texts\",\"asset\":\"notes\"}", "{\"bundle\":\"texts\",\"asset\":\"notes\"}" },
        { "numbers", "[3,1,2]", "[3,1,2]" },
        { "names", "[\"a\",\"b\"]", "[\"a\",\"b\"]" },
        { "spawn", "{\"id\":\"bat\",\"count\":3,\"at\":[4,5]}", "{\"id\":\"bat\",\"count\":3,\"at\":[4,5]}" },
        { "wave", "{\"size\":2,\"mood\":\"Calm\"}", "{\"size\":2,\"mood\":\"Calm\"}" },
    };

    [Theory]
    [MemberData(nameof(AuthoredValues))]
    public void EveryAuthoredTypeIsWrittenAsItIsReadAndReadsBackTheSame(string field, string authored, string written)
    {
        // Unauthored fields are in the written text as well, so only the one under test is picked
        // out.
        var first = Write(Parse(FileWith(field, authored)));
        var node = JsonNode.Parse(first)!["objects"]![0]!["components"]![0]![field];
        // A JSON null comes back from JsonNode as a C# null, so it is turned into text again for
        // the comparison.
        Assert.Equal(written, node?.ToJsonString() ?? "null");
        // What was written must read back and give the same text. This compares the whole file,
        // including the fields that were not authored.
        Assert.Equal(first, Write(Parse(first)));
    }

    /// <summary>
    /// The third column is the start of the message. Entries that end in a colon and a space fix
    /// only the field's name and leave the rest open.
    /// </summary>
    public static TheoryData<string, string, string> BadValues => new()
    {
        { "count", "\"three\"", "field AuthoredSample.count: " },
        { "v3", "[1,2]", "field AuthoredSample.v3: expected 3 numbers, found 2" },
        { "area", "5", "field AuthoredSample.area: expected an array of 4 numbers" },
        { "mood", "\"Sleepy\"", "field AuthoredSample.mood: \"Sleepy\" is not one of Calm, Angry" },
        { "tint", "\"pink\"", "field AuthoredSample.tint: \"pink\" is not a colour (#RRGGBB or #RRGGBBAA)" },
        { "tint", "[1,1]", "field AuthoredSample.tint: a colour needs 3 or 4 numbers" },
        { "paint", "[1]", "field AuthoredSample.paint: a colour needs 3 or 4 numbers from 0 to 255" },
        { "paint", "[256,0,0]", "field AuthoredSample.paint: [256,0,0]: a colour's numbers go from 0 to 255" },
        { "paint", "\"red\"", "field AuthoredSample.paint: \"red\" is not a colour (#RRGGBB or #RRGGBBAA)" },
        { "v2", "null", "field AuthoredSample.v2: null is not a Vector2" },
        { "source", "\"art/hero\"", "field AuthoredSample.source: expected {\"bundle\": ..., \"asset\": ...}" },
        { "target", "{\"ref\":\"Root/Nobody\"}", "field AuthoredSample.target: no object at \"Root/Nobody\" in this file" },
        { "probe", "{\"ref\":\"Root\"}", "field AuthoredSample.probe: \"Root\" has no Probe" },
        { "notes", "{\"bundle\":\"texts\",\"asset\":\"gone\"}", "field AuthoredSample.notes: bundle \"texts\" has no TextAsset \"gone\"" },
        { "numbers", "[1,\"x\"]", "field AuthoredSample.numbers: " },
        { "names", "{}", "field AuthoredSample.names: expected an array" },
        { "spawn", "{\"speed\":1}", "field AuthoredSample.spawn: unknown field \"speed\" of Spawn" },
        { "wave", "[1]", "field AuthoredSample.wave: values of type Wave cannot be authored" },
    };

    /// <summary>
    /// File and object are given apart from the message, so a caller can tell where the problem is
    /// without taking the text to pieces.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadValues))]
    public void BadValueNamesTheFileTheObjectAndTheField(string field, string authored, string problem)
    {
        var e = Assert.Throws<ContentException>(() => Parse(FileWith(field, authored)));
        Assert.Equal("sample.json", e.File);
        Assert.Equal("Root", e.Where);
        Assert.StartsWith(problem, e.Problem, StringComparison.Ordinal);
    }

    /// <summary>
    /// Shows what is written and what is left out. An object's settings appear only when they
    /// differ from the default: Child has no position, and its Probe no "enabled". Fields of a
    /// component always appear, so the ones this text leaves out come back as null or an empty
    /// array.
    /// </summary>
    [Fact]
    public void WrittenFileKeepsItsExactForm()
    {
        const string authored = """
            { "objects": [
              { "name": "Root", "layer": 3, "tag": "Player", "dontDestroyOnLoad": true,
                "position": [1,2,3], "rotation": [0,0,90], "scale": [2,2,2],
                "components": [ { "type": "Linker", "enabled": false, "number": 7, "inside": { "ref": "Root/Child" },
                    "insideProbe": { "ref": "Root/Child" }, "asset": { "bundle": "texts", "asset": "notes" },
                    "list": [ { "ref": "Root" } ] } ],
                "children": [ { "name": "Child", "active": false, "components": [ { "type": "Probe" } ] } ] },
              { "name": "Panel", "rectTransform": { "anchorMin": [0,0], "anchorMax": [1,1], "pivot": [0,1],
                    "sizeDelta": [-10,-20], "anchoredPosition": [5,6] } } ] }
            """;
        // An exact comparison, so the order of the properties, the indentation and the line breaks
        // are all part of what is kept.
        Assert.Equal("""
            {
              "objects": [
                {
                  "name": "Root",
                  "layer": 3,
                  "tag": "Player",
                  "dontDestroyOnLoad": true,
                  "position": [
                    1,
                    2,
                    3
                  ],
                  "rotation": [
                    0,
                    0,
                    90
                  ],
                  "scale": [
                    2,
                    2,
                    2
                  ],
                  "components": [
                    {
                      "type": "Linker",
                      "enabled": false,
                      "number": 7,
                      "inside": {
                        "ref": "Root/Child"
                      },
                      "insideTransform": null,
                      "insideProbe": {
                        "ref": "Root/Child",
                        "component": "Probe"
                      },
                      "outside": null,
                      "asset": {
                        "bundle": "texts",
                        "asset": "notes"
                      },
                      "list": [
                        {
                          "ref": "Root"
                        }
                      ],
                      "probes": []
                    }
                  ],
                  "children": [
                    {
                      "name": "Child",
                      "active": false,
                      "components": [
                        {
                          "type": "Probe"
                        }
                      ]
                    }
                  ]
                },
                {
                  "name": "Panel",
                  "rectTransform": {
                    "anchorMin": [
                      0,
                      0
                    ],
                    "anchorMax": [
                      1,
                      1
                    ],
                    "pivot": [
                      0,
                      1
                    ],
                    "sizeDelta": [
                      -10,
                      -20
                    ],
                    "anchoredPosition": [
                      5,
                      6
                    ]
                  }
                }
              ]
            }
            """, Write(Parse(authored)));
    }
}
