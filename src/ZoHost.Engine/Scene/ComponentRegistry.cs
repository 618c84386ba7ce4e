using System.Collections.Concurrent;
using System.Reflection;

namespace ZoHost.Engine;

/// <summary>
/// The component types that object files may name, and the fields each one serialises:
/// public instance fields and fields marked <see cref="SerializeField"/>, minus [NonSerialized].
/// Every engine and host component registers here with one line.
/// </summary>
public static class ComponentRegistry
{
    private static readonly ConcurrentDictionary<string, Type> ByName = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> Fields = new();
    private static readonly ConcurrentDictionary<FieldInfo, string> AuthoredNames = new();

    static ComponentRegistry()
    {
        Register<Transform>();
        Register<RectTransform>();
        Register<Canvas>();
        Register<CanvasScaler>();
        Register<Image>();
        Register<Text>();
        Register<Shadow>();
        Register<Outline>();
        Register<RawImage>();
        Register<CanvasRenderer>();
        Register<CanvasGroup>();
        Register<RectMask2D>();
        Register<Mask>();
        Register<ScrollRect>();
        Register<InputField>();
        Register<InputFieldCaret>();
        Register<Selectable>();
        Register<Button>();
        Register<Toggle>();
        Register<ToggleGroup>();
        Register<Slider>();
        Register<Scrollbar>();
        Register<AudioSource>();
        Register<TweenAnimation>();
        Register<Animator>();
        Register<Animation>();
        Register<HorizontalLayoutGroup>();
        Register<VerticalLayoutGroup>();
        Register<GridLayoutGroup>();
        Register<ContentSizeFitter>();
        Register<LayoutElement>();
        Register<Localization>();
        Register<LocalizedText>();
    }

    public static void Register<T>(string? name = null) where T : Component => Register(typeof(T), name);

    public static void Register(Type type, string? name = null)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.FullName} is not a concrete component type");
        var key = name ?? type.Name;
        if (ByName.TryGetValue(key, out var existing) && existing != type)
            throw new InvalidOperationException($"component name '{key}' is already taken by {existing.FullName}");
        ByName[key] = type;
    }

    public static Type? Find(string name) => ByName.TryGetValue(name, out var t) ? t : null;

    public static string NameOf(Type type)
    {
        foreach (var (k, v) in ByName)
            if (v == type) return k;
        return type.Name;
    }

    public static IReadOnlyCollection<string> Names => ByName.Keys.ToArray();

    /// <summary>The name a field has in object files (see <see cref="SerializeField.name"/>).</summary>
    public static string AuthoredName(FieldInfo field) => AuthoredNames.GetOrAdd(field,
        static f => f.GetCustomAttribute<SerializeField>()?.name ?? f.Name);

    /// <summary>The authored fields of a component type, base class fields first.</summary>
    public static FieldInfo[] SerializedFields(Type type) => Fields.GetOrAdd(type, static t =>
        DataFields(t).Where(f => !f.IsInitOnly && !f.IsLiteral && (f.IsPublic || f.GetCustomAttribute<SerializeField>() != null)).ToArray());

    /// <summary>
    /// The instance fields a component type adds to the engine's own classes, base class first,
    /// without those marked [NonSerialized] and without delegates: what files and copies may carry.
    /// </summary>
    internal static IEnumerable<FieldInfo> DataFields(Type type)
    {
        var chain = new List<Type>();
        for (var x = type; x != null && x != typeof(Component) && x != typeof(Transform) && x != typeof(RectTransform); x = x.BaseType)
            chain.Add(x);
        chain.Reverse();
        foreach (var x in chain)
            foreach (var f in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (!f.IsDefined(typeof(NonSerializedAttribute), false) && !typeof(Delegate).IsAssignableFrom(f.FieldType))
                    yield return f;
    }
}
