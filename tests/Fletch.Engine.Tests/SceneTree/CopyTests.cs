/*
 * Exercises Scene.Instantiate: what a copy takes from its template, which references are
 * redirected into the new tree and which are left alone. CopyTests checks single copies field by
 * field, then placement under a parent and the resource cache. CopyIsolationTests changes one copy
 * through Poke and measures the template and a second copy through Read. The strings in Cases tie
 * those two methods together, so a new case needs the same text in all three places. The last test
 * limits the memory one copy may allocate.
 */
using System.Numerics;
using Fletch.Engine.Scene;

namespace Fletch.Engine.Tests.SceneTree;

using Scene = Fletch.Engine.Scene.Scene;

public class CopyTests
{
    /// <summary>
    /// The fields differ in how a copy must treat them: references into the tree are redirected, a
    /// reference out of it is kept, collections are made anew, and some state does not travel at
    /// all.
    /// </summary>
    private sealed class Holder : Component
    {
        public Transform? Child;
        public Holder? Self;
        public GameObject? Outside;
        public List<Transform> Children = new();
        public Transform[] ChildArray = Array.Empty<Transform>();
        public int Health = 3;
        /// <summary>
        /// Private but marked for serialization, so the template's 2.5 reaches the copy instead of
        /// the initial 1.
        /// </summary>
        [SerializeField] private float _speed = 1f;
        private int _runtimeCounter;                  // not content: starts from the constructor
        public List<int> Numbers = new();
        /// <summary>
        /// Public yet excluded by its attribute: the template's 42 arrives in the copy as 0.
        /// </summary>
        [NonSerialized] public int Scratch;
        /// <summary>
        /// Filled in by Awake, so it keeps the number of children attached at that moment. A copy
        /// woken before its children were attached would record less than 2.
        /// </summary>
        public int AwakeSawChildren;

        public float Speed { get => _speed; set => _speed = value; }
        public int RuntimeCounter { get => _runtimeCounter; set => _runtimeCounter = value; }

        protected internal override void Awake() => AwakeSawChildren = Transform.ChildCount;
    }

    /// <summary>
    /// Builds the template with constructors, so it belongs to no scene; only the outside object is
    /// created in one. The values set here differ from the field initialisers, so a value wrongly
    /// dropped or wrongly carried over changes an assertion.
    /// </summary>
    private static (GameObject Template, Holder Holder, GameObject Outside) MakeTemplate(Scene scene)
    {
        GameObject outside = scene.CreateObject("outside");
        var template = new GameObject("Enemy");
        var head = new GameObject("Head", template.Transform);
        head.Transform.LocalPosition = new Vector3(0, 0.4f, 0);
        head.Tag = "Head";
        head.Layer = 6;
        var hand = new GameObject("Hand", template.Transform);
        // Switched off so the test can tell that a child's own active flag is copied and that an
        // inactive child still counts as a child.
        hand.SetActive(false);
        Holder h = template.AddComponent<Holder>();
        h.Child = head.Transform;
        h.Self = h;
        h.Outside = outside;
        h.Children.Add(head.Transform);
        h.Children.Add(hand.Transform);
        h.ChildArray = new[] { hand.Transform };
        h.Health = 7;
        h.Speed = 2.5f;
        h.RuntimeCounter = 99;
        h.Numbers.Add(1);
        h.Scratch = 42;
        return (template, h, outside);
    }

    [Fact]
    public void Copy_RemapsReferencesInsideTheTree_KeepsOthers_AndCopiesCollections()
    {
        using var scene = new Scene();
        (GameObject template, Holder source, GameObject outside) = MakeTemplate(scene);

        GameObject copy = scene.Instantiate(template);
        Holder h = copy.GetComponent<Holder>()!;
        Transform head = copy.Transform.Find("Head")!;
        Transform hand = copy.Transform.Find("Hand")!;

        // Identity is compared with the head looked up inside the copy, so a reference still
        // pointing at the template's equally named head fails.
        Assert.Same(head, h.Child);
        Assert.Same(h, h.Self);
        Assert.Same(outside, h.Outside);
        Assert.Equal(new[] { head, hand }, h.Children);
        // The elements match in order, but the list object must be new; otherwise adding to one
        // holder's list would change the other's.
        Assert.NotSame(source.Children, h.Children);
        Assert.Equal(new[] { hand }, h.ChildArray);
        Assert.NotSame(source.Numbers, h.Numbers);
        Assert.Equal(new[] { 1 }, h.Numbers);
        Assert.Equal(7, h.Health);
        Assert.Equal(2.5f, h.Speed);
        Assert.Equal(0, h.RuntimeCounter);
        Assert.Equal(0, h.Scratch);

        Assert.Equal("Head", head.GameObject.Tag);
        Assert.Equal(6, head.GameObject.Layer);
        Assert.Equal(new Vector3(0, 0.4f, 0), head.LocalPosition);
        Assert.False(hand.GameObject.ActiveSelf);
        Assert.True(copy.ActiveInHierarchy);
        Assert.Equal(2, h.AwakeSawChildren); // creation hooks run after the whole copy exists
        // Copying must not pull the template into the scene or activate it, though the copy itself
        // is active there.
        Assert.Null(template.Scene);
        Assert.False(template.ActiveInHierarchy);
    }

    [Fact]
    public void Copy_UnderAParent_KeepsLocalPose_OrWorldPoseOnRequest()
    {
        using var scene = new Scene();
        GameObject parent = scene.CreateObject("parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        var template = new GameObject("t");
        template.Transform.LocalPosition = new Vector3(1, 2, 3);

        // Without a given pose the template's local position is kept under the parent, so world x
        // is 10 + 1 = 11.
        GameObject local = scene.Instantiate(template, parent.Transform);
        Assert.Equal(new Vector3(11, 2, 3), local.Transform.Position);

        // A given position is meant in world space, so the local one is worked out from the
        // parent: 5 - 10 = -5 on x.
        GameObject placed = scene.Instantiate(template, new Vector3(5, 5, 5), Quaternion.Identity, parent.Transform);
        Assert.Equal(new Vector3(5, 5, 5), placed.Transform.Position);
        Assert.Equal(new Vector3(-5, 5, 5), placed.Transform.LocalPosition);
    }

    [Fact]
    public void Resources_BuildOnce_AndAMissingPathLogsOneErrorAndReturnsNull()
    {
        using var scene = new Scene();
        int builds = 0;
        // The counter sits in the factory, so two loads that built two objects would leave it at
        // 2.
        scene.Resources.Register("Arrow", () => { builds++; return new GameObject("Arrow"); });
        GameObject? a = scene.Resources.Load<GameObject>("Arrow");
        GameObject? b = scene.Resources.Load<GameObject>("Arrow");
        Assert.Same(a, b);
        Assert.Equal(1, builds);

        Assert.Null(scene.Resources.Load<GameObject>("Levels/Level9"));
        Assert.Equal(1, scene.Log.ErrorCount);
        // The quotation marks are part of the expected message, which must name the path that was
        // asked for.
        Assert.Contains("\"Levels/Level9\"", scene.Log.Recent[^1]);
    }
}

/// <summary>Every copy of a template owns its state: nothing a copy does reaches the template or another copy.</summary>
public class CopyIsolationTests
{
    /// <summary>
    /// A plain class rather than a component, so copying the reference alone would leave template
    /// and copies sharing one object. Aim leads back into the tree and Self allows a cycle, which
    /// the copier has to follow without looping for ever.
    /// </summary>
    [Serializable]
    public sealed class Stats
    {
        public int Health;
        public Transform? Aim;
        public Stats? Self;
    }

    /// <summary>
    /// Assigning a struct duplicates only its two references. The list and the Boss object stay
    /// shared unless the copier also goes into the struct's fields.
    /// </summary>
    [Serializable]
    public struct Wave
    {
        public List<int> Spawns;
        public Stats Boss;
    }

    public sealed class Counter : Component
    {
        public int Hits;

        public void Hit() => Hits++;
    }

    public sealed class Holder : Component
    {
        public Stats Stats = new();
        public Stats? SameStats;
        public List<Stats> Waves = new();
        public Stats[] Slots = [];
        public List<Stats[]> Nested = new();
        public Action? OnHit;
        public Action? OnHitLambda;
        /// <summary>
        /// Declared as object, so the field's type does not reveal that the value is a Stats with
        /// state to copy; only the runtime type does.
        /// </summary>
        public object? Boxed;
        public Wave Wave;
        public List<Wave> Waves2 = new();
    }

    /// <summary>
    /// Stats, Stats.Self and SameStats all refer to one object, which makes the graph both shared
    /// and cyclic. Everything else that is added starts with a health or hit count of 0, or a list
    /// with one entry.
    /// </summary>
    private static GameObject MakeTemplate()
    {
        var template = new GameObject("Enemy");
        var head = new GameObject("Head", template.Transform);
        Counter counter = head.AddComponent<Counter>();
        Holder h = template.AddComponent<Holder>();
        h.Stats = new Stats { Aim = head.Transform };
        h.Stats.Self = h.Stats;
        h.SameStats = h.Stats;
        h.Waves.Add(new Stats());
        h.Slots = [new Stats()];
        h.Nested.Add([new Stats()]);
        h.OnHit = counter.Hit;
        int local = 0;
        // The target of this delegate is a closure object, not the component. For the copy's call
        // to reach the copy's counter, the reference captured inside the closure has to be
        // redirected too.
        h.OnHitLambda = () => { local++; counter.Hits += 10; };
        h.Boxed = new Stats();
        h.Wave = new Wave { Spawns = [1], Boss = new Stats() };
        h.Waves2.Add(new Wave { Spawns = [1], Boss = new Stats() });
        return template;
    }

    /// <summary>
    /// Goes through the holder's own tree instead of its delegates, so it shows whose counter
    /// really changed.
    /// </summary>
    private static Counter CounterOf(Holder h) => h.Transform.Find("Head")!.GameObject.GetComponent<Counter>()!;

    /// <summary>What one case does through a holder, and the number that shows whose state it changed.</summary>
    public static TheoryData<string> Cases => new()
    {
        "plain object", "list of objects", "array of objects", "array inside a list", "plain object behind object",
        "plain object's reference into the tree", "delegate bound to a component of the template",
        "lambda capturing a component of the template", "list inside a struct", "plain object inside a struct",
        "list inside a struct in a list",
    };

    /// <summary>
    /// Each case alters existing state in place, because assigning a new object to a field would go
    /// unnoticed even if the old one were shared. A kind without a case here changes nothing, and
    /// the theory then fails at its first comparison.
    /// </summary>
    private static void Poke(string kind, Holder h)
    {
        switch (kind)
        {
            case "plain object": h.Stats.Health++; break;
            // Touches both an element and the list. Read adds the health and the extra entries, so
            // copy a goes from 0 + 0 to 1 + 1 = 2, and a sharing fault in either part shows
            // elsewhere as 1.
            case "list of objects": h.Waves[0].Health++; h.Waves.Add(new Stats()); break;
            case "array of objects": h.Slots[0].Health++; break;
            case "array inside a list": h.Nested[0][0].Health++; break;
            case "plain object behind object": ((Stats)h.Boxed!).Health++; break;
            // Written through the reference but read back by looking up Head, so the change is
            // seen only if Aim points at this holder's own head.
            case "plain object's reference into the tree": h.Stats.Aim!.LocalPosition += Vector3.UnitX; break;
            case "delegate bound to a component of the template": h.OnHit!(); break;
            case "lambda capturing a component of the template": h.OnHitLambda!(); break;
            case "list inside a struct": h.Wave.Spawns.Add(2); break;
            case "plain object inside a struct": h.Wave.Boss.Health++; break;
            // The indexer returns a copy of the struct, but its Spawns still refers to the stored
            // list, so the count goes from 1 to 2.
            case "list inside a struct in a list": h.Waves2[0].Spawns.Add(2); break;
        }
    }

    /// <summary>
    /// The two delegate cases have no arm of their own and end in the last one, where the hit count
    /// goes from 0 to 1 for the bound method and to 10 for the lambda.
    /// </summary>
    private static float Read(string kind, Holder h) => kind switch
    {
        "plain object" => h.Stats.Health,
        "list of objects" => h.Waves[0].Health + (h.Waves.Count - 1),
        "array of objects" => h.Slots[0].Health,
        "array inside a list" => h.Nested[0][0].Health,
        "plain object behind object" => ((Stats)h.Boxed!).Health,
        "plain object's reference into the tree" => h.Transform.Find("Head")!.LocalPosition.X,
        "list inside a struct" => h.Wave.Spawns.Count,
        "plain object inside a struct" => h.Wave.Boss.Health,
        "list inside a struct in a list" => h.Waves2[0].Spawns.Count,
        _ => CounterOf(h).Hits,
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void ACopy_ChangesOnlyItsOwnState(string kind)
    {
        using var scene = new Scene();
        GameObject template = MakeTemplate();
        Holder source = template.GetComponent<Holder>()!;
        Holder a = scene.Instantiate(template).GetComponent<Holder>()!;
        // Made before the change, so a leak from one copy to another is caught as well as a leak
        // to the template.
        Holder b = scene.Instantiate(template).GetComponent<Holder>()!;
        float before = Read(kind, a);

        Poke(kind, a);

        // Proves that the change took effect; without it the two comparisons below could pass for
        // a Poke that did nothing.
        Assert.NotEqual(before, Read(kind, a));
        Assert.Equal(before, Read(kind, source));
        Assert.Equal(before, Read(kind, b));
    }

    /// <summary>
    /// One object reached by several paths must become one new object in the copy, not one per
    /// path, and its cycle must close on itself.
    /// </summary>
    [Fact]
    public void PlainObjects_KeepTheirSharedAndCyclicShapeInsideEachCopy()
    {
        using var scene = new Scene();
        GameObject template = MakeTemplate();
        Holder source = template.GetComponent<Holder>()!;
        Holder h = scene.Instantiate(template).GetComponent<Holder>()!;

        Assert.NotSame(source.Stats, h.Stats);
        Assert.Same(h.Stats, h.SameStats);
        Assert.Same(h.Stats, h.Stats.Self);
        Assert.Same(h.Transform.Find("Head"), h.Stats.Aim);
    }

    /// <summary>
    /// Only targets within the template's tree are redirected. This one lies outside, so calling
    /// the copy's delegate raises the original counter from 0 to 1.
    /// </summary>
    [Fact]
    public void DelegateToSomethingOutsideTheTree_IsKept()
    {
        using var scene = new Scene();
        Counter outside = scene.CreateObject("outside").AddComponent<Counter>();
        GameObject template = MakeTemplate();
        template.GetComponent<Holder>()!.OnHit = outside.Hit;

        scene.Instantiate(template).GetComponent<Holder>()!.OnHit!();

        Assert.Equal(1, outside.Hits);
    }

    private sealed class CopyMarker : Component
    {
        public int Value;
    }

    [Fact]
    public void CopyingASmallTemplateInPlay_AllocatesItsObjectsOnly()
    {
        // A pin or an arrow made while a volley flies: the copier's tables and the activation's ordering are kept
        // from the copies before, so a copy costs what its objects do (two objects, three components: about 1.1 KB;
        // with the tables made anew each time it was about 2.2 KB).
        var scene = new Scene();
        var template = new GameObject("Pin");
        template.AddComponent<CopyMarker>().Value = 4;
        template.AddComponent<CopyMarker>();
        new GameObject("Head", template.Transform).AddComponent<CopyMarker>();
        var bytes = new List<long>();
        for (int i = 0; i < 6; i++)
        {
            GameObject? copy = null;
            bytes.Add(Diagnostics.ThreadAllocations.During(() => copy = scene.Instantiate(template, new Vector3(i, 0f, 0f), Quaternion.Identity)));
            // Done outside the measured delegate, so destruction is not counted and earlier copies
            // do not pile up in the scene.
            scene.DestroyImmediate(copy);
        }
        // The first copy may still fill the tables that are kept, so it is left out. The limit of
        // 1700 bytes lies between the two costs named above, so building the tables anew each time
        // would exceed it; the lower bound shows that something was measured.
        Assert.All(bytes.Skip(1), b => Assert.InRange(b, 1, 1700));
    }
}
