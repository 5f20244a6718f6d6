/*
 * Tests what World.Instantiate copies, what it shares and when the copy comes to life. Template
 * builds a small tree outside any scene whose Wiring component refers both into the tree and out
 * of it, and the tests inspect those references and the shared journal after cloning. A further
 * test clones a Dropdown that has already been through a frame. The last one checks that moving,
 * cloning or creating an object under a destroyed parent is refused and leaves the scene
 * unchanged.
 */
using System.Numerics;
using Lbar.Engine.Headless;
using Lbar.Engine.Objects;
using Lbar.Engine.UI;

namespace Lbar.Engine.Tests.Objects;

public sealed class InstantiateTests
{
    /// <summary>
    /// Holds one reference of each kind: an object and a component inside the tree, which a clone
    /// must redirect to its own, and an object outside, which it must keep. A clone writes to the
    /// same Journal list as its template, which is how the tests see its calls.
    /// </summary>
    private sealed class Wiring : Behaviour
    {
        public SceneObject? Eye { get; set; }
        public Probe? EyeProbe { get; set; }
        public SceneObject? Outside { get; set; }
        public List<string> Journal { get; set; } = [];

        public override void OnCreate() => Journal.Add($"{Object.Name}:create");
    }

    private static SceneObject Template(SceneObject outside, List<string> journal)
    {
        // A template lives outside any scene, as packaged templates do.
        var root = new SceneObject("Enemy") { LocalPosition = new Vector3(1, 0, 0) };
        var eye = new SceneObject("Eye");
        // The Eye is attached and given its Probe before Wiring is added, because Wiring needs
        // both references ready.
        eye.SetParent(root, keepWorldPlacement: false);
        var probe = eye.AddComponent(new Probe { Journal = journal });
        root.AddComponent(new Wiring { Eye = eye, EyeProbe = probe, Outside = outside, Journal = journal });
        return root;
    }

    [Fact]
    public void A_clone_refers_to_its_own_parts_and_keeps_references_outside_its_tree()
    {
        using var t = new TestWorld();
        var journal = new List<string>();
        var outside = t.Build(s => s.CreateObject("Player")).Named("Player");
        var template = Template(outside, journal);

        var copy = t.World.Instantiate(template);

        Assert.Equal("Enemy(Clone)", copy.Name);
        var wiring = copy.Require<Wiring>();
        var eye = copy.Child("Eye");
        Assert.Same(eye, wiring.Eye);
        Assert.Same(eye.GetComponent<Probe>(), wiring.EyeProbe);
        Assert.Same(outside, wiring.Outside);
        // Cloning must not redirect the template's own references either.
        Assert.Same(template.FindChild("Eye"), template.Require<Wiring>().Eye);
        Assert.Same(copy, t.Find("Enemy(Clone)/Eye").Parent);
    }

    [Fact]
    public void A_clone_is_created_in_the_scene_and_the_template_never()
    {
        using var t = new TestWorld();
        var journal = new List<string>();
        t.Build(s => s.CreateObject("Parent").LocalPosition = new Vector3(0, 0, 10));
        var parent = t.Find("Parent");
        var template = Template(parent, journal);

        var copy = t.World.Instantiate(template, parent);
        // Creation runs inside Instantiate, root before child, with no frame needed. A call on the
        // template would show up as \"Enemy:create\".
        Assert.Equal(["Enemy(Clone):create", "Eye:create"], journal);
        t.Frame();
        // Wiring journals only its creation, so the later entries all come from the Eye's Probe.
        Assert.Equal(["Enemy(Clone):create", "Eye:create", "Eye:start", "Eye:frame", "Eye:after"], journal);

        // Placed under the parent as the template stood relative to its own origin.
        Assert.Equal(new Vector3(1, 0, 10), copy.Position);

        // A live object can serve as a template too. The suffix is added again, and the first
        // clone must not be created a second time.
        var second = t.World.Instantiate(copy);
        Assert.Equal("Enemy(Clone)(Clone)", second.Name);
        Assert.Contains("Enemy(Clone)(Clone):create", journal);
        Assert.Single(journal, e => e == "Enemy(Clone):create");
    }

    [Fact]
    public void A_clone_has_its_own_listeners_and_options_and_is_laid_out_afresh()
    {
        using var t = new TestWorld();
        t.Build(s =>
        {
            var canvas = s.CreateObject("Canvas");
            canvas.AddComponent<Canvas>();
            var item = s.CreateObject("Item", canvas);
            item.AddComponent<RectLayout>().Centered(0, 0, 200, 100);
            item.AddComponent<Dropdown>().AddOptions(["a", "b"]);
        });
        // The original goes through a frame before it is cloned, so the −1 checked on the copy
        // below shows that the copy starts with no layout frame of its own.
        t.Frame();
        var canvas = t.Find("Canvas");
        var original = t.Get<Dropdown>("Item");
        int heard = 0;
        original.OnValueChanged.AddListener(_ => heard++);

        var copy = t.World.Instantiate(original.Object, canvas).Require<Dropdown>();
        copy.Options.Add("c");
        copy.OnValueChanged.AddListener(_ => heard += 10);
        // Index 2 is \"c\", an option only the copy has. Both of the copy's listeners hear the
        // change: 1 + 10 = 11.
        copy.Value = 2;

        Assert.Equal(["a", "b"], original.Options);
        Assert.Equal(11, heard); // the copy took the original's listener along, and added its own
        Assert.Equal(-1, copy.Object.Require<RectLayout>().LaidOutFrame);
        // Adds just 1, giving 12. If the copy's listener had reached the original as well, the
        // count would be 22.
        original.Value = 1;
        Assert.Equal(12, heard);
    }

    [Theory]
    [InlineData("set parent")]
    [InlineData("instantiate")]
    [InlineData("create object")]
    public void Nothing_can_be_put_under_a_destroyed_parent_and_the_refusal_says_what_to_do_instead(string how)
    {
        using var t = new TestWorld();
        var scene = t.Build(s =>
        {
            s.CreateObject("Gone");
            s.CreateObject("Child");
        });
        var gone = t.Find("Gone");
        var child = t.Find("Child");
        // Takes effect at once, so gone is already destroyed when the attempts below use it.
        t.World.Destroy(gone);

        var refused = Assert.Throws<InvalidOperationException>(() =>
        {
            // The three ways to give an object a parent; each must refuse with the same wording.
            switch (how)
            {
                case "set parent":
                    child.SetParent(gone);
                    break;
                case "instantiate":
                    t.World.Instantiate(child, gone);
                    break;
                default:
                    scene.CreateObject("Late", gone);
                    break;
            }
        });

        Assert.Contains("'Gone', which has been destroyed", refused.Message, StringComparison.Ordinal);
        Assert.Contains("live", refused.Message, StringComparison.Ordinal);
        // The object asked to move stays where it was; nothing half-made is left in the scene.
        Assert.Same(child, t.World.Find("Child"));
        // A refused SetParent must not have detached or half-moved the child.
        Assert.Null(child.Parent);
        // Gone has left the roots, and neither a clone nor \"Late\" was added before the refusal.
        Assert.Equal(["Child"], scene.Roots.Select(r => r.Name));
        Assert.Empty(gone.Children);
    }
}
