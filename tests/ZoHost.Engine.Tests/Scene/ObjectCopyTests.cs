/*
 * Tests GameObject.Instantiate on templates, which are object trees kept outside the scene that
 * run no hooks. The same Root, Child and Child2 tree is built once in code and once from JSON, and
 * two theories run against both so that the sources must behave alike. Linker holds references of
 * several kinds and logs what it sees in Awake, which shows whether a copy was complete and
 * relinked by then. The remaining tests cover placement, activation, copying through a component
 * and which fields are carried over.
 */
using System.Numerics;

namespace ZoHost.Engine.Tests.Core;

public sealed class ObjectCopyTests : IDisposable
{
    private readonly World _world = new();
    /// <summary>
    /// Field initialisers run in text order, so the world exists before this object is made. It
    /// plays the part of a reference target that lies outside the copied tree.
    /// </summary>
    private readonly GameObject _outside = new("Outside");
    private readonly TextAsset _asset = new("notes", "shared text");

    public ObjectCopyTests()
    {
        // The JSON names its components by type name. A new test instance is made for each case,
        // so registering the same type again must be accepted.
        ComponentRegistry.Register<Linker>();
        ComponentRegistry.Register<Probe>();
        HookLog.Clear();
    }

    public void Dispose() => _world.Dispose();

    /// <summary>Root (Linker) with children Child (Linker, Probe) and Child2, built in code.</summary>
    private GameObject BuildTemplate()
    {
        var root = GameObject.CreateTemplate("Root");
        var child = GameObject.CreateTemplate("Child");
        var child2 = GameObject.CreateTemplate("Child2");
        child.transform.SetParent(root.transform);
        child2.transform.SetParent(root.transform);
        var top = root.AddComponent<Linker>();
        var inner = child.AddComponent<Linker>();
        var probe = child.AddComponent<Probe>();
        // Awake on the root logs this number, which shows whether a child's fields were already
        // filled in when the first hook ran.
        inner.number = 7;
        inner.inside = root;
        top.number = 1;
        top.inside = child;
        top.insideTransform = child.transform;
        top.insideProbe = probe;
        top.outside = _outside;
        top.asset = _asset;
        top.list = new List<GameObject> { child, child2, _outside };
        top.probes = new[] { probe };
        // Set only so that the copy can be shown not to receive it.
        top.cache = new object();
        return root;
    }

    private GameObject ReadTemplate()
    {
        // References are paths from the root, and some point forward to children not yet read.
        // insideProbe names no component but must still resolve to the child's Probe.
        const string json = """
            { "name": "Root",
              "components": [ { "type": "Linker", "number": 1,
                  "inside": { "ref": "Root/Child" },
                  "insideTransform": { "ref": "Root/Child", "component": "Transform" },
                  "insideProbe": { "ref": "Root/Child" },
                  "asset": { "bundle": "texts", "asset": "notes" },
                  "list": [ { "ref": "Root/Child" }, { "ref": "Root/Child2" } ],
                  "probes": [ { "ref": "Root/Child", "component": "Probe" } ] } ],
              "children": [
                { "name": "Child", "components": [ { "type": "Linker", "number": 7, "inside": { "ref": "Root" } }, { "type": "Probe" } ] },
                { "name": "Child2" } ] }
            """;
        // The resolver answers only for this exact bundle, asset name and type; any other request
        // gets null, so a wrong lookup would show as a missing asset.
        var roots = ObjectFile.Parse(json, "window.json", (r, wanted) =>
            r == new AssetReference("texts", "notes") && wanted == typeof(TextAsset) ? _asset : null);
        var root = Assert.Single(roots);
        // Objects outside any file can only be linked in code.
        var top = root.GetComponent<Linker>()!;
        top.outside = _outside;
        top.list.Add(_outside);
        top.cache = new object();
        return root;
    }

    public static TheoryData<bool> Sources => new() { false, true };

    [Theory]
    [MemberData(nameof(Sources))]
    public void TemplatesRunNoHooksAndCopiesBuildTheWholeTreeBeforeAwake(bool fromFile)
    {
        var template = fromFile ? ReadTemplate() : BuildTemplate();
        Assert.Empty(HookLog.Take());
        Assert.DoesNotContain(template, _world.Roots);

        var copy = GameObject.Instantiate(template);
        // The root already sees two children, the number 7 and its relinked reference, so the
        // whole tree was built before the first Awake. Only the top object's name gains "(Clone)".
        Assert.Equal(new[]
        {
            "Root(Clone):Awake children=2 firstChildNumber=7 insideIsMine=True",
            "Child:Awake children=0 firstChildNumber= insideIsMine=True",
            "Child:Awake", "Child:OnEnable",
        }, HookLog.Take());
        Assert.Contains(copy, _world.Roots);

        _world.Tick(0.01f);
        Assert.Equal(new[] { "Child:Start", "Child:Update", "Child:LateUpdate" }, HookLog.Take());
    }

    [Theory]
    [MemberData(nameof(Sources))]
    public void ReferencesInsideTheTreePointIntoTheCopyAndOthersAreShared(bool fromFile)
    {
        var template = fromFile ? ReadTemplate() : BuildTemplate();
        var copy = GameObject.Instantiate(template);

        var top = copy.GetComponent<Linker>()!;
        var child = copy.transform.Find("Child")!.gameObject;
        var child2 = copy.transform.Find("Child2")!.gameObject;
        var probe = child.GetComponent<Probe>()!;
        Assert.Equal(1, top.number);
        Assert.Same(child, top.inside);
        Assert.Same(child.transform, top.insideTransform);
        Assert.Same(probe, top.insideProbe);
        Assert.Same(_outside, top.outside);
        Assert.Same(_asset, top.asset);
        // A list is relinked item by item: the two children become the copy's own, while the
        // outside object stays the same instance.
        Assert.Equal(new[] { child, child2, _outside }, top.list);
        Assert.Equal(new[] { probe }, top.probes);
        Assert.Null(top.cache);
        // References upward in the tree are relinked as well: the child points at the copied root,
        // not at the template.
        Assert.Same(copy, child.GetComponent<Linker>()!.inside);

        // The template keeps its own references and its own lists.
        var original = template.GetComponent<Linker>()!;
        // Relinking must not write into the template, or a second copy would refer to objects of
        // the first.
        Assert.Same(template.transform.Find("Child")!.gameObject, original.inside);
        Assert.NotSame(original.list, top.list);
        Assert.NotSame(original.probes, top.probes);
        Assert.NotNull(original.cache);
    }

    [Fact]
    public void CopyUnderAParentKeepsLocalPlacementOrWorldPlacement()
    {
        var parent = new GameObject("Parent");
        parent.transform.localPosition = new Vector3(10, 0, 0);
        parent.transform.localScale = new Vector3(2, 2, 2);
        var template = GameObject.CreateTemplate("T");
        template.transform.localPosition = new Vector3(1, 2, 3);
        template.transform.localScale = new Vector3(4, 4, 4);

        var local = GameObject.Instantiate(template, parent.transform);
        Assert.Same(parent.transform, local.transform.parent);
        Assert.Equal(new Vector3(1, 2, 3), local.transform.localPosition);
        // Local (1, 2, 3) is scaled by the parent's 2 and shifted by 10 in x: 10 + 2 = 12, then 4
        // and 6.
        Assert.Equal(new Vector3(12, 4, 6), local.transform.position);
        Assert.DoesNotContain(local, _world.Roots);

        // Here the template's values count as world values, so the parent's transform has to be
        // undone: x becomes (1 - 10) / 2 = -4.5 locally and the scale 4 / 2 = 2. That goes through
        // division, hence the comparison with a tolerance.
        var world = GameObject.Instantiate(template, parent.transform, worldPositionStays: true);
        AssertNear(new Vector3(1, 2, 3), world.transform.position);
        AssertNear(new Vector3(4, 4, 4), world.transform.lossyScale);
    }

    [Fact]
    public void CopyUnderATemplateBelongsToThatTemplateAndRunsNoHooks()
    {
        var holder = GameObject.CreateTemplate("Holder");
        var template = GameObject.CreateTemplate("T");
        template.AddComponent<Probe>();

        // The parent decides: under a template the copy stays out of the scene and silent, though
        // Instantiate would otherwise bring it to life.
        var copy = GameObject.Instantiate(template, holder.transform);
        Assert.False(copy.InScene);
        Assert.Same(holder.transform, copy.transform.parent);
        Assert.Empty(HookLog.Take());

        // Copying the holder takes its child along, and only now do hooks run. The child keeps the
        // "T(Clone)" name it got from the first copy.
        GameObject.Instantiate(holder);
        Assert.Equal(new[] { "T(Clone):Awake", "T(Clone):OnEnable" }, HookLog.Take());
    }

    [Fact]
    public void CopyOfAnInactiveTemplateAwakesWhenActivated()
    {
        var template = GameObject.CreateTemplate("T");
        template.AddComponent<Probe>();
        // The inactive flag is copied too, so Awake waits until the copy is activated.
        template.SetActive(false);

        var copy = GameObject.Instantiate(template);
        Assert.Empty(HookLog.Take());
        copy.SetActive(true);
        Assert.Equal(new[] { "T(Clone):Awake", "T(Clone):OnEnable" }, HookLog.Take());
    }

    [Fact]
    public void CopyOfAComponentReturnsTheMatchingComponentOfTheCopy()
    {
        var template = GameObject.CreateTemplate("T");
        template.AddComponent<Linker>().number = 1;
        var second = template.AddComponent<Linker>();
        second.number = 2;

        // Copies the whole object but returns the counterpart of the component passed in. With two
        // Linkers on it, the number 2 shows that the second was matched and not simply the first
        // of that type.
        var copy = GameObject.Instantiate(second);
        Assert.Equal(2, copy.number);
        Assert.NotSame(second, copy);
        Assert.Equal("T(Clone)", copy.gameObject.name);
    }

    [Fact]
    public void DisabledComponentsStayDisabledInTheCopy()
    {
        var template = GameObject.CreateTemplate("T");
        template.AddComponent<Probe>().enabled = false;

        var copy = GameObject.Instantiate(template);
        Assert.False(copy.GetComponent<Probe>()!.enabled);
        // The object is active, so Awake runs, but the copied disabled state keeps OnEnable away.
        Assert.Equal(new[] { "T(Clone):Awake" }, HookLog.Take());
    }

    public class RulesBase : Component
    {
        public int inherited;
    }

    /// <summary>
    /// Has one field for each case that the two rule sets treat differently: public, marked
    /// private, plain private, read-only, excluded and delegate.
    /// </summary>
    public sealed class Rules : RulesBase
    {
        public int shown;
        [SerializeField] private int _kept;
        private int _hidden;
        public readonly List<int> fixedList = new();
        [NonSerialized] public int skipped;
        public Action? callback;

        /// <summary>
        /// Lets the test set and read the two private fields without reflection.
        /// </summary>
        public (int kept, int hidden) Private { get => (_kept, _hidden); set => (_kept, _hidden) = value; }
    }

    [Fact]
    public void CopiesCarryPrivateAndReadOnlyFieldsWhileFilesCarryPublicAndMarkedOnes()
    {
        // Files take the inherited field first, then public and marked private ones. The plain
        // private, read-only, excluded and delegate fields are left out.
        Assert.Equal(new[] { "inherited", "shown", "_kept" },
            ComponentRegistry.SerializedFields(typeof(Rules)).Select(f => f.Name));

        var template = GameObject.CreateTemplate("T");
        var rules = template.AddComponent<Rules>();
        rules.inherited = 1;
        rules.shown = 2;
        rules.Private = (3, 4);
        rules.fixedList.Add(5);
        rules.skipped = 6;
        rules.callback = () => { };

        var copy = GameObject.Instantiate(template).GetComponent<Rules>()!;
        // The 4 in _hidden arrives although files leave that field out, so copying follows a wider
        // rule than serialising.
        Assert.Equal((1, 2, (3, 4)), (copy.inherited, copy.shown, copy.Private));
        Assert.Equal(new[] { 5 }, copy.fixedList);
        // A read-only list still gets its items, but in a list of its own, so adding to the copy
        // leaves the template alone.
        Assert.NotSame(rules.fixedList, copy.fixedList);
        // The excluded field and the delegate are not carried over and keep their defaults.
        Assert.Equal(0, copy.skipped);
        Assert.Null(copy.callback);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
