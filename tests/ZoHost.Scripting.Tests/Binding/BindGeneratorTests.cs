using System.Collections.Immutable;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using ZoHost.BindGen;

namespace ZoHost.Scripting.Tests.Binding;

public class BindGeneratorTests
{
    private const string Sample = """
        using ZoHost.Scripting;

        namespace Sample
        {
            public class Widget
            {
                public Widget() { }
                public Widget(string name) { this.name = name; }
                public string name { get; set; } = "";
                public int Count { get; private set; }
                public float speed;
                public readonly int id = 3;
                public const int Max = 9;
                public static int Made { get; set; }
                public event System.Action Changed { add { } remove { } }
                public int Add(int a) => a;
                public int Add(int a, int b) => a + b;
                public string Add(string a, string b) => a + b;
                public static Widget Make(string name, int count = 1) => new Widget(name);
                public T Get<T>() => default!;
                public void Read(out int x) { x = 1; }
                public void Bump(ref int x) { x++; }
                public string Join(string first, params object[] rest) => first;
            }

            public class Gadget : Widget
            {
                public bool on { get; set; }
            }

            [LuaBind(typeof(Widget))]
            [LuaBind(typeof(Gadget), "Sample.Gadget", New = false)]
            public static partial class Binder
            {
                public static partial void Bind(ZoHost.Scripting.LuaState L);
            }
        }
        """;

    private static (GeneratorDriverRunResult Run, Compilation Output, GeneratorDriver Driver, Compilation Input) Run(string source)
    {
        var input = Compile(source);
        GeneratorDriver driver = CSharpGeneratorDriver.Create(
            new[] { new BindGenerator().AsSourceGenerator() },
            driverOptions: new GeneratorDriverOptions(IncrementalGeneratorOutputKind.None, trackIncrementalGeneratorSteps: true));
        driver = driver.RunGeneratorsAndUpdateCompilation(input, out var output, out _);
        return (driver.GetRunResult(), output, driver, input);
    }

    private static CSharpCompilation Compile(string source)
    {
        var tpa = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator);
        var refs = tpa.Select(p => MetadataReference.CreateFromFile(p))
            .Append(MetadataReference.CreateFromFile(typeof(LuaBindAttribute).Assembly.Location))
            .Append(MetadataReference.CreateFromFile(typeof(ZoHost.Engine.GameObject).Assembly.Location))
            .DistinctBy(r => Path.GetFileName(r.FilePath));
        return CSharpCompilation.Create("Sample",
            new[] { CSharpSyntaxTree.ParseText(source, new CSharpParseOptions(LanguageVersion.Latest)) },
            refs,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, allowUnsafe: true,
                nullableContextOptions: NullableContextOptions.Enable));
    }

    private static string Unit(GeneratorDriverRunResult run, string hint) =>
        run.Results.Single().GeneratedSources.Single(s => s.HintName == hint).SourceText.ToString();

    [Fact]
    public void Each_bound_class_gets_its_own_unit_that_compiles_against_the_binding_layer()
    {
        var (run, output, _, _) = Run(Sample);
        Assert.Empty(run.Diagnostics.Where(d => d.Severity == DiagnosticSeverity.Error));
        Assert.Empty(output.GetDiagnostics().Where(d => d.Severity >= DiagnosticSeverity.Warning));
        Assert.Equal(
            new[] { "Binder.g.cs", "Binder.Lua_Sample_Gadget.g.cs", "Binder.Lua_Widget.g.cs", "Binder.LuaAnnotations.g.cs" },
            run.Results.Single().GeneratedSources.Select(s => s.HintName).Order());
    }

    [Fact]
    public void A_unit_lists_getters_setters_and_methods_of_the_class_and_its_bases()
    {
        var (run, _, _, _) = Run(Sample);
        var widget = Unit(run, "Binder.Lua_Widget.g.cs");
        Assert.Contains("c.Getter(\"name\", &get_name);", widget);
        Assert.Contains("c.Setter(\"name\", &set_name);", widget);
        Assert.Contains("c.Getter(\"Count\", &get_Count);", widget);
        Assert.DoesNotContain("c.Setter(\"Count\"", widget);          // private setter
        Assert.Contains("c.Setter(\"speed\", &set_speed);", widget);
        Assert.DoesNotContain("c.Setter(\"id\"", widget);             // readonly field
        Assert.Contains("c.Constant(\"Max\", global::Sample.Widget.Max);", widget);
        Assert.DoesNotContain("get_Max", widget);
        Assert.Contains("c.StaticSetter(\"Made\", &set_Made);", widget);
        Assert.Contains("c.StaticMethod(\"New\", &m_New);", widget);
        Assert.Contains("c.StaticMethod(\"Make\", &m_Make);", widget);
        Assert.DoesNotContain("Changed", widget);
        Assert.DoesNotContain("\"Get\"", widget);
        Assert.Contains("self.Read(out var x0);", widget);        // out values come back as results
        Assert.Contains("__Values.NumberValue.Push<int>(L, x0);", widget);
        Assert.DoesNotContain("\"Bump\"", widget);              // ref parameters stay out

        var gadget = Unit(run, "Binder.Lua_Sample_Gadget.g.cs");
        Assert.Contains("L.RegisterClass(typeof(global::Sample.Gadget), \"Sample.Gadget\")", gadget);
        Assert.Contains("c.Getter(\"on\", &get_on);", gadget);
        Assert.Contains("c.Getter(\"name\", &get_name);", gadget); // inherited
        Assert.Contains("c.Method(\"Add\", &m_Add);", gadget);
        Assert.DoesNotContain("\"New\"", gadget);

        var entry = Unit(run, "Binder.g.cs");
        Assert.Contains("public static partial void Bind(global::ZoHost.Scripting.LuaState L)", entry);
        Assert.Contains("Lua_Widget.Register(L);", entry);
        Assert.Contains("Lua_Sample_Gadget.Register(L);", entry);
    }

    [Fact]
    public void Overloads_are_dispatched_by_count_then_by_type()
    {
        var (run, _, _, _) = Run(Sample);
        var widget = Unit(run, "Binder.Lua_Widget.g.cs");
        string add = Between(widget, "private static int m_Add(", "private static int m_");

        // Count 2 (self + a) has one candidate: read directly, so a bad argument names itself.
        string two = Between(add, "case 2:", "case 3:");
        Assert.DoesNotContain("if (", two);
        Assert.Contains("var a1 = __Values.NumberValue.Check<int>(L, 2);", two);

        // Count 3 has two: each argument's type is read once, then the number overload is
        // tested before the string one.
        string three = Between(add, "case 3:", "throw __Bind.NoOverload");
        int types = three.IndexOf("var t2 = __Lua.TypeOf(L, 2);\n", StringComparison.Ordinal);
        int numbers = three.IndexOf("__Values.NumberValue.Is<int>(L, 2, t2) && __Values.NumberValue.Is<int>(L, 3, t3)", StringComparison.Ordinal);
        int strings = three.IndexOf("__Values.StringValue.Is(L, 2, t2)", StringComparison.Ordinal);
        Assert.True(types >= 0 && numbers > types && strings > numbers, three);

        // An optional parameter makes the static overload callable with one or two arguments.
        string make = Between(widget, "private static int m_Make(", "private static int m_");
        Assert.Contains("case 1:", make);
        Assert.Contains("case 2:", make);
        Assert.Contains("global::Sample.Widget.Make(a1)", make);
        Assert.Contains("global::Sample.Widget.Make(a1, a2)", make);

        // A params parameter takes every argument after the fixed ones.
        string join = Between(widget, "private static int m_Join(", "catch");
        Assert.Contains("if (n >= 2)", join);
        Assert.Contains("rest[i] = __Values.AnyValue.Check(L, i + 3);", join);
    }

    [Fact]
    public void Unsupported_members_are_skipped_with_an_info_diagnostic()
    {
        var (run, _, _, _) = Run(Sample);
        var infos = run.Diagnostics.Where(d => d.Id == "ZHB001").Select(d => d.GetMessage()).ToList();
        Assert.All(run.Diagnostics.Where(d => d.Id == "ZHB001"), d => Assert.Equal(DiagnosticSeverity.Info, d.Severity));
        Assert.Contains(infos, m => m.Contains("Sample.Widget.Changed is not bound: events"));
        Assert.Contains(infos, m => m.Contains("Sample.Widget.Get is not bound: generic"));
        Assert.Contains(infos, m => m.Contains("Sample.Widget.Bump is not bound: parameter 'x' is passed by reference"));
    }

    [Fact]
    public void Delegates_sequences_types_and_value_objects_get_their_conversions()
    {
        var source = """
            using System.Collections.Generic;
            using ZoHost.Scripting;
            namespace Kinds
            {
                public struct Point { public float x; public float Length() => x; }
                public class Holder
                {
                    public enum Mode { Off, On }
                    public System.Action<int>? changed;
                    public System.Func<string, bool>? filter;
                    public List<string> names = new();
                    public string[] Tags() => new string[0];
                    public System.Type? kind;
                    public Point at;
                    public Mode mode;
                }
                [LuaBind(typeof(Holder.Mode))]
                [LuaBind(typeof(Holder), "Game.Holder")]
                [LuaBind(typeof(Point))]
                public static partial class Binder { public static partial void Bind(ZoHost.Scripting.LuaState L); }
            }
            """;
        var (run, output, _, _) = Run(source);
        Assert.Empty(output.GetDiagnostics().Where(d => d.Severity >= DiagnosticSeverity.Warning));
        var holder = Unit(run, "Binder.Lua_Game_Holder.g.cs");
        Assert.Contains("__Values.DelegateValue.Check<global::System.Action<int>>(L, 2, static f => new global::System.Action<int>((p1) => f.Call<int>(p1)))", holder);
        Assert.Contains("static f => new global::System.Func<string, bool>((p1) => f.Invoke<string, bool>(p1))", holder);
        Assert.Contains("__Values.ListValue.Check<string>(L, 2)", holder);
        Assert.Contains("__Values.ArrayValue.Push<string>(L, r)", holder);
        Assert.Contains("__Values.TypeValue.Check(L, 2)", holder);
        Assert.Contains("__Values.BoxedValue.Check<global::Kinds.Point>(L, 2)", holder);
        var point = Unit(run, "Binder.Lua_Point.g.cs");
        Assert.Contains("ref var self = ref __Values.BoxedValue.Check<global::Kinds.Point>(L, 1);", point);

        // The nested enum takes its outer class's script name, and is registered after it.
        var entry = Unit(run, "Binder.g.cs");
        Assert.Contains("\"Game.Holder.Mode\"", Unit(run, "Binder.Lua_Game_Holder_Mode.g.cs"));
        Assert.True(entry.IndexOf("Lua_Game_Holder.Register", StringComparison.Ordinal) < entry.IndexOf("Lua_Game_Holder_Mode.Register", StringComparison.Ordinal));
    }

    [Fact]
    public void A_member_list_binds_only_the_listed_members()
    {
        var source = """
            using ZoHost.Scripting;
            namespace Listed
            {
                public class Base { public int inherited; public void Shared() { } }
                public class Keeper : Base
                {
                    public static Keeper instance { get; } = new Keeper();
                    public int secret;
                    public string label = "";
                    public void Open() { }
                    public void Forge() { }
                }
                public class Handle { public string url = ""; public void Load() { } }
                [LuaBind(typeof(Keeper), Members = new[] { "instance", "label", "Open", "Shared" })]
                [LuaBind(typeof(Handle), New = false, Members = new string[0])]
                [LuaBind(typeof(Base), "Base2", Members = new[] { "inherited", "Missing" })]
                public static partial class Binder { public static partial void Bind(ZoHost.Scripting.LuaState L); }
            }
            """;
        var (run, output, _, _) = Run(source);
        Assert.Empty(output.GetDiagnostics().Where(d => d.Severity >= DiagnosticSeverity.Warning));
        var keeper = Unit(run, "Binder.Lua_Keeper.g.cs");
        foreach (var bound in new[] { "c.StaticGetter(\"instance\"", "c.Getter(\"label\"", "c.Setter(\"label\"", "c.Method(\"Open\"", "c.Method(\"Shared\"", "c.StaticMethod(\"New\"" })
            Assert.Contains(bound, keeper);
        foreach (var hidden in new[] { "\"secret\"", "\"Forge\"", "\"inherited\"" })
            Assert.DoesNotContain(hidden, keeper);

        var handle = Unit(run, "Binder.Lua_Handle.g.cs");
        Assert.Contains("L.RegisterClass(typeof(global::Listed.Handle), \"Handle\")", handle);
        Assert.DoesNotContain("\"url\"", handle);
        Assert.DoesNotContain("\"Load\"", handle);

        var unknown = Assert.Single(run.Diagnostics, d => d.Id == "ZHB005");
        Assert.Equal(DiagnosticSeverity.Error, unknown.Severity);
        Assert.Contains("'Missing'", unknown.GetMessage());
    }

    [Theory]
    [InlineData("public static partial class Binder { }", "ZHB002")]
    [InlineData("public static partial class Binder { public static partial void Bind(ZoHost.Scripting.LuaState L); }", null)]
    [InlineData("public static class Binder { }", "ZHB004")]
    public void Binder_class_shape_is_checked(string binder, string? expected)
    {
        var source = "using ZoHost.Scripting;\npublic class W { public int x; }\n[LuaBind(typeof(W))]\n" + binder;
        var (run, _, _, _) = Run(source);
        var errors = run.Diagnostics.Where(d => d.Severity == DiagnosticSeverity.Error).Select(d => d.Id).ToList();
        if (expected == null) Assert.Empty(errors);
        else Assert.Contains(expected, errors);
    }

    [Theory]
    [InlineData("x", null)]
    [InlineData("spot", null)]
    [InlineData("name", "ZHB006")]     // a string cannot cross a direct call
    [InlineData("fixedX", "ZHB006")]   // read-only
    [InlineData("Made", "ZHB006")]     // static
    [InlineData("Missing", "ZHB006")]
    public void A_listed_direct_setter_must_be_a_settable_instance_number_boolean_or_vector(string listed, string? expected)
    {
        var source = "using ZoHost.Scripting;\n" +
            "public class W { public float x; public System.Numerics.Vector2 spot { get; set; } public string name; public readonly int fixedX; public static int Made; }\n" +
            $"[LuaBind(typeof(W), DirectSetters = [\"{listed}\"])]\n" +
            "public static partial class Binder { public static partial void Bind(ZoHost.Scripting.LuaState L); }";
        var (run, output, _, _) = Run(source);
        var errors = run.Diagnostics.Where(d => d.Severity == DiagnosticSeverity.Error).Select(d => d.Id).ToList();
        if (expected == null)
        {
            Assert.Empty(errors);
            Assert.Contains($"c.DirectSetter(\"{listed}\"", Unit(run, "Binder.Lua_W.g.cs"));
            Assert.Empty(output.GetDiagnostics().Where(d => d.Severity == DiagnosticSeverity.Error));
        }
        else Assert.Contains(expected, errors);
    }

    [Theory]
    [InlineData("Go", null)]
    [InlineData("Move", null)]
    [InlineData("Count", null)]
    [InlineData("Two", "ZHB007")]      // overloaded
    [InlineData("Name", "ZHB007")]     // a string cannot cross a direct call
    [InlineData("Find", "ZHB007")]     // nor an object
    [InlineData("Made", "ZHB007")]     // static
    [InlineData("Opt", "ZHB007")]      // an optional parameter
    [InlineData("Out", "ZHB007")]      // an out parameter
    [InlineData("Many", "ZHB007")]     // a params parameter
    [InlineData("x", "ZHB007")]        // a field
    [InlineData("Missing", "ZHB007")]
    public void A_listed_direct_method_must_be_one_instance_overload_of_plain_values(string listed, string? expected)
    {
        var source = "using ZoHost.Scripting;\n" +
            "public class W { public float x;\n" +
            "  public float Go(float a) => a; public System.Numerics.Vector3 Move(System.Numerics.Vector3 by, bool b) => by; public int Count() => 0;\n" +
            "  public void Two(int a) { } public void Two(string s) { } public string Name() => \"\"; public void Find(W w) { }\n" +
            "  public static float Made(float a) => a; public float Opt(float a, float b = 1) => a; public void Out(out int a) { a = 0; }\n" +
            "  public void Many(params int[] a) { } }\n" +
            $"[LuaBind(typeof(W), DirectMethods = [\"{listed}\"])]\n" +
            "public static partial class Binder { public static partial void Bind(ZoHost.Scripting.LuaState L); }";
        var (run, output, _, _) = Run(source);
        var errors = run.Diagnostics.Where(d => d.Severity == DiagnosticSeverity.Error).Select(d => d.Id).ToList();
        string unit = Unit(run, "Binder.Lua_W.g.cs");
        if (expected == null)
        {
            Assert.Empty(errors);
            Assert.Contains($"c.DirectMethod(\"{listed}\"", unit);
            Assert.Empty(output.GetDiagnostics().Where(d => d.Severity == DiagnosticSeverity.Error));
        }
        else
        {
            Assert.Contains(expected, errors);
            Assert.DoesNotContain("c.DirectMethod(", unit);
        }
    }

    [Fact]
    public void The_same_script_name_twice_is_an_error()
    {
        var source = """
            using ZoHost.Scripting;
            namespace A { public class W { } }
            namespace B { public class W { } }
            [LuaBind(typeof(A.W))]
            [LuaBind(typeof(B.W))]
            public static partial class Binder { public static partial void Bind(ZoHost.Scripting.LuaState L); }
            """;
        var (run, _, _, _) = Run(source);
        Assert.Contains(run.Diagnostics, d => d.Id == "ZHB003" && d.GetMessage().Contains("'W'"));
    }

    [Fact]
    public void Generic_classes_get_their_arguments_in_the_script_name()
    {
        var source = """
            using ZoHost.Scripting;
            namespace Host
            {
                public class Singleton<T> where T : class, new() { public static T Instance => new T(); }
                public class AssetPath : Singleton<AssetPath> { }
                [LuaBind(typeof(Singleton<AssetPath>))]
                public static partial class Binder { public static partial void Bind(ZoHost.Scripting.LuaState L); }
            }
            """;
        var (run, output, _, _) = Run(source);
        var unit = Unit(run, "Binder.Lua_Singleton_AssetPath.g.cs");
        Assert.Contains("\"Singleton_AssetPath\"", unit);
        Assert.Contains("global::Host.Singleton<global::Host.AssetPath>.Instance", unit);
        Assert.Empty(output.GetDiagnostics().Where(d => d.Severity >= DiagnosticSeverity.Warning));
    }

    [Fact]
    public void An_unrelated_edit_reuses_the_cached_units()
    {
        var (_, _, driver, input) = Run(Sample);
        var edited = input.AddSyntaxTrees(CSharpSyntaxTree.ParseText("namespace Other { public class Unrelated { } }",
            new CSharpParseOptions(LanguageVersion.Latest)));
        var again = driver.RunGenerators(edited).GetRunResult().Results.Single();
        var outputs = again.TrackedOutputSteps.SelectMany(s => s.Value).SelectMany(s => s.Outputs).ToImmutableArray();
        Assert.NotEmpty(outputs);
        Assert.All(outputs, o => Assert.True(
            o.Reason is IncrementalStepRunReason.Cached or IncrementalStepRunReason.Unchanged, o.Reason.ToString()));
    }

    /// <summary>A small class with one member of each shape, whose unit is kept as a reviewed file.</summary>
    private const string GoldenFixture = """
        using ZoHost.Scripting;

        namespace Sample
        {
            public enum Shade { Warm, Cold }

            public class Lamp
            {
                public Lamp(string name) { this.name = name; }
                public const int Max = 3;
                public string name;
                public bool on { get; set; }
                public Shade shade { get; private set; }
                public static long Made { get; set; }
                public static float Glow => 0.5f;
                public void Switch(bool on) => this.on = on;
                public void Switch(string mode) => on = mode == "on";
                public System.Numerics.Vector2 Place(float x, float y = 0) => new(x, y);
                public float Dim(float by, System.Numerics.Vector2 at) => by * at.X;
                public float Tilt(float by, bool snap) => snap ? 0 : by;
            }

            [LuaBind(typeof(Lamp), DirectSetters = ["on"], DirectMethods = ["Dim"])]
            public static partial class Binder
            {
                public static partial void Bind(ZoHost.Scripting.LuaState L);
            }
        }
        """;

    [Fact]
    public void A_registration_unit_matches_its_reviewed_golden_file()
    {
        var (run, output, _, _) = Run(GoldenFixture);
        Assert.Empty(output.GetDiagnostics().Where(d => d.Severity >= DiagnosticSeverity.Warning));
        string actual = Unit(run, "Binder.Lua_Lamp.g.cs");
        string path = Path.Combine(SourceDirectory(), "Golden", "Lamp.g.cs.golden");
        // Rewrites the golden file after a deliberate change of the emitter; review its diff before committing.
        if (Environment.GetEnvironmentVariable("ZOHOST_UPDATE_GOLDEN") == "1") File.WriteAllText(path, actual);
        string expected = File.ReadAllText(path);
        if (expected == actual) return;
        var want = expected.Split('\n');
        var got = actual.Split('\n');
        int line = 0;
        while (line < want.Length && line < got.Length && want[line] == got[line]) line++;
        Assert.Fail($"generated unit differs from {path} at line {line + 1}:\n" +
            $"  expected: {(line < want.Length ? want[line] : "<end of file>")}\n" +
            $"  actual:   {(line < got.Length ? got[line] : "<end of file>")}\n" +
            "Run the test with ZOHOST_UPDATE_GOLDEN=1 to rewrite the file, then review its diff.");
    }

    private const string AnnotatedFixture = """
        using ZoHost.Scripting;

        namespace Sample
        {
            public class Lamp
            {
                public Lamp(string name) { }
                public const int Max = 3;
                public string name = "";
                public bool on { get; set; }
                public static long Made { get; set; }
                public void Switch(bool on) { }
                public int Switch(string mode, int end = 0) => end;
                public static string Join(string first, params int[] rest) => first;
                public Lamp[] Copies() => new[] { this };
                public void OnLit(System.Action<Lamp, float> f) { }
            }

            [LuaBind(typeof(Lamp), "World.Lamp")]
            public static partial class Binder
            {
                public static partial void Bind(ZoHost.Scripting.LuaState L);
            }
        }
        """;

    [Fact]
    public void The_editor_annotations_name_every_member_with_its_lua_types_and_overloads()
    {
        var (run, output, _, _) = Run(AnnotatedFixture);
        Assert.Empty(output.GetDiagnostics().Where(d => d.Severity >= DiagnosticSeverity.Warning));
        var holder = Unit(run, "Binder.LuaAnnotations.g.cs");
        const string start = "LuaAnnotations = @\"";
        var annotations = Between(holder, start, "\";")[start.Length..].Replace("\"\"", "\"");
        Assert.Equal("""
            ---@meta
            -- Generated by ZoHost.BindGen from Binder; do not edit.

            World = World or {}
            ---@class World.Lamp
            ---@field Made int64
            ---@field Max number
            ---@field name string
            ---@field on boolean
            World.Lamp = {}
            ---@return World.Lamp[]
            function World.Lamp:Copies() end
            ---@param first string
            ---@param ... number
            ---@return string
            function World.Lamp.Join(first, ...) end
            ---@param name string
            ---@return World.Lamp
            function World.Lamp.New(name) end
            ---@param f fun(arg1: World.Lamp, arg2: number)
            function World.Lamp:OnLit(f) end
            ---@param on boolean
            ---@overload fun(mode: string, end_?: number): number
            function World.Lamp:Switch(on) end

            ---@alias Lamp World.Lamp

            """.Replace("\r", ""), annotations);
    }

    private static string SourceDirectory([System.Runtime.CompilerServices.CallerFilePath] string file = "") => Path.GetDirectoryName(file)!;

    private static string Between(string s, string start, string end)
    {
        int a = s.IndexOf(start, StringComparison.Ordinal);
        Assert.True(a >= 0, $"'{start}' not found");
        int b = s.IndexOf(end, a + start.Length, StringComparison.Ordinal);
        return b < 0 ? s[a..] : s[a..b];
    }
}
