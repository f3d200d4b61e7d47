/*
 * Checks what Instantiate copies and how it rewires references. Holder carries one field for each
 * case: plain values, references inside and outside the cloned tree, arrays, lists, nested data
 * and members that are not copied. The main test fills an original, clones it and compares the two
 * field by field. The others cover cloning from a component of a template, from an inactive object
 * and from a destroyed one.
 */
using Vorn.Engine;

namespace Vorn.Engine.Tests;

public class InstantiateTests : EngineTest
{
    /// <summary>
    /// Nested data is copied into a new instance, list included, and the object reference within it
    /// is remapped too.
    /// </summary>
    [Serializable]
    public class Settings
    {
        public int level;
        public List<string> names = new();
        public GameObject? target;
    }

    public struct Pair
    {
        public int a;
        public Transform? link;
    }

    public class Holder : Behaviour
    {
        public int count;
        public string label = "";
        public GameObject? sibling;
        public Holder? self;
        public Transform? outside;
        public GameObject[] many = Array.Empty<GameObject>();
        public List<Holder> holders = new();
        public Settings settings = new();
        public Pair pair;
        /// <summary>
        /// The attribute makes a private field take part in cloning; the plain private field below
        /// it keeps its initial value in the clone.
        /// </summary>
        [SerializeField] private int secret;
        private int _notSaved;
        [NonSerialized] public int skipped;
        public Action? callback;
        public Dictionary<string, int> table = new();
        public int customCopies;
        /// <summary>
        /// Not copied, so a clone counts from 0 and shows its own Awake calls rather than those of
        /// the original.
        /// </summary>
        [NonSerialized] public int awakes;

        public int Secret { get => secret; set => secret = value; }
        public int NotSaved { get => _notSaved; set => _notSaved = value; }

        protected override void Awake() => awakes++;

        protected override void OnCloned(Component original, ObjectRemap remap)
        {
            // Sets the count from the original and not from this instance, so a clone of an
            // original at 0 ends at 1, whatever the field copy put here.
            customCopies = ((Holder)original).customCopies + 1;
        }
    }

    [Fact]
    public void ACloneIsIndependentAndItsReferencesPointIntoTheClone()
    {
        var outside = new GameObject("outside");
        var root = new GameObject("root");
        var kid = new GameObject("kid");
        kid.transform.SetParent(root.transform);
        kid.tag = "Kid";
        kid.layer = 5;
        var h = root.AddComponent<Holder>();
        var hk = kid.AddComponent<Holder>();
        h.count = 3;
        h.label = "L";
        h.sibling = kid;
        h.self = h;
        h.outside = outside.transform;
        // Mixes an object inside the cloned tree with one outside it: the first entry must become
        // the clone's kid, the second must stay the same object.
        h.many = new[] { kid, outside };
        h.holders = new List<Holder> { hk, h };
        h.settings = new Settings { level = 7, names = { "x" }, target = kid };
        h.pair = new Pair { a = 4, link = kid.transform };
        h.Secret = 11;
        h.NotSaved = 12;
        h.skipped = 13;
        h.callback = () => { };
        h.table["k"] = 1;
        hk.enabled = false;

        var clone = EngineObject.Instantiate(root);
        Assert.Equal("root(Clone)", clone.name);
        var ch = clone.GetComponent<Holder>()!;
        var ckid = clone.transform.GetChild(0)!.gameObject;
        Assert.Equal("kid", ckid.name);
        Assert.Equal("Kid", ckid.tag);
        Assert.Equal(5, ckid.layer);
        Assert.False(ckid.GetComponent<Holder>()!.enabled);

        Assert.Equal(3, ch.count);
        Assert.Equal("L", ch.label);
        Assert.True(ch.sibling == ckid);
        Assert.True(ch.self == ch);
        Assert.True(ch.outside == outside.transform);
        Assert.True(ch.many[0] == ckid && ch.many[1] == outside);
        Assert.NotSame(h.many, ch.many);
        Assert.True(ch.holders[0] == ckid.GetComponent<Holder>() && ch.holders[1] == ch);
        Assert.NotSame(h.settings, ch.settings);
        Assert.Equal(7, ch.settings.level);
        Assert.True(ch.settings.target == ckid);
        Assert.NotSame(h.settings.names, ch.settings.names);
        Assert.Equal(4, ch.pair.a);
        Assert.True(ch.pair.link == ckid.transform);
        Assert.Equal(11, ch.Secret);
        Assert.Equal(0, ch.NotSaved);
        Assert.Equal(0, ch.skipped);
        // Delegates and dictionaries are not copied: the callback stays null and the table is the
        // empty one made by the clone's own field initializer.
        Assert.Null(ch.callback);
        Assert.Empty(ch.table);
        Assert.NotSame(h.table, ch.table);
        Assert.Equal(1, ch.customCopies);
        Assert.Equal(1, ch.awakes);

        // Changes to the clone, both to a value and to a nested list, must not reach the original.
        ch.count = 99;
        ch.settings.names.Add("y");
        Assert.Equal(3, h.count);
        Assert.Single(h.settings.names);

        EngineObject.DestroyImmediate(clone);
        Assert.True(root != null && kid != null && h.sibling == kid);
    }

    [Fact]
    public void CloningAComponentReturnsTheMatchingComponentAndParentsIt()
    {
        var template = GameObject.CreateTemplate("item");
        var h = template.AddComponent<Holder>();
        // Components on a template are not woken, so Awake has not run on the original.
        Assert.Equal(0, h.awakes);
        var parent = new GameObject("list");
        // Passing a component clones its whole object and returns the matching component. Under a
        // live parent the copy is no longer a template, so it wakes at once.
        var copy = EngineObject.Instantiate(h, parent.transform);
        Assert.True(copy.transform.parent == parent.transform);
        Assert.False(copy.gameObject.isTemplate);
        Assert.True(copy.gameObject.activeInHierarchy);
        Assert.Equal(1, copy.awakes);
        Assert.True(copy.isActiveAndEnabled);
        Assert.Equal(0, h.awakes);
        Assert.True(template.isTemplate);
    }

    [Fact]
    public void AnInactiveOriginalGivesAnInactiveClone()
    {
        var go = new GameObject("x");
        var h = go.AddComponent<Holder>();
        go.SetActive(false);
        var clone = EngineObject.Instantiate(go);
        Assert.False(clone.activeSelf);
        // The clone takes over the inactive state, so its Awake waits until it is first activated.
        Assert.Equal(0, clone.GetComponent<Holder>()!.awakes);
        clone.SetActive(true);
        Assert.Equal(1, clone.GetComponent<Holder>()!.awakes);
    }

    [Fact]
    public void InstantiatingNothingFails()
    {
        var go = new GameObject("x");
        EngineObject.DestroyImmediate(go);
        // A destroyed original is refused with an exception, not with a logged error and a null
        // result.
        Assert.Throws<ArgumentException>(() => EngineObject.Instantiate(go));
    }
}
