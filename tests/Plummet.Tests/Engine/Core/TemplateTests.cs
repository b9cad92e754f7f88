/*
 * Tests object templates: trees built outside a scene, registered under a name and copied into
 * scenes. BuildTemplate makes a root and an inactive child whose Linked components refer to each
 * other's objects and to one object outside the tree. Instantiating must carry over the field
 * values, turn inner references to the new copy and leave the outer one alone. Template and copies
 * must then stay independent, so the main test edits the template after copying and checks both
 * sides.
 */
using System.Numerics;
using Plummet.Engine;
using Xunit;

namespace Plummet.Tests.Engine;

public class TemplateTests
{
    private sealed class Linked : Component
    {
        public int points = 5;
        public Color tint = Color.White;
        public GameObject? inside;
        public Linked? insideComponent;
        public GameObject? outside;
        public bool InsideWasOwnCopyAtAwake;

        /// <summary>
        /// Reference fields have to be passed through the map one by one; a field left out would
        /// not be redirected by this method. Objects inside the template come back as their copies,
        /// while an outside object comes back unchanged.
        /// </summary>
        protected internal override void RemapLinks(CloneMap map)
        {
            inside = map.Map(inside);
            insideComponent = map.Map(insideComponent);
            outside = map.Map(outside);
        }

        /// <summary>
        /// Template objects belong to no scene, so a scene on the linked object shows that the
        /// links were remapped and the copy placed before Awake ran.
        /// </summary>
        protected internal override void Awake() => InsideWasOwnCopyAtAwake = inside?.Scene != null;
    }

    private static GameObject BuildTemplate(GameObject outsideObject)
    {
        var root = new GameObject("cube1") { Tag = "Cube" };
        var child = new GameObject("shard");
        child.Transform.SetParent(root.Transform);
        child.Transform.LocalPosition = new Vector3(0, 1, 0);
        child.SetActive(false);
        Linked childLink = child.AddComponent<Linked>();
        Linked rootLink = root.AddComponent<Linked>();
        // Differs from the initial 5, as the tint differs from white, so a copy that was merely
        // constructed anew would be noticed.
        rootLink.points = 12;
        rootLink.tint = Color.FromHex("#E63946");
        rootLink.inside = child;
        rootLink.insideComponent = childLink;
        rootLink.outside = outsideObject;
        return root;
    }

    [Fact]
    public void A_copy_keeps_field_values_points_inner_links_at_itself_and_outlives_template_changes()
    {
        GameObject? outsider = null, holder = null;
        (GameEngine engine, _) = EngineTestKit.Start(s =>
        {
            outsider = s.CreateObject("camera");
            holder = s.CreateObject("board");
            holder.Transform.Position = new Vector3(10, 0, 0);
        });
        engine.Templates.Register("cube1", () => BuildTemplate(outsider!));
        GameObject template = engine.Templates.Load("cube1");
        // The factory's result is kept: loading the same name twice gives the same instance, which
        // is why later edits to it affect future copies.
        Assert.Same(template, engine.Templates.Load("cube1"));

        GameObject copy = engine.Scene.Instantiate(template, new Vector3(1, 2, 3), Quaternion.Identity, holder!.Transform);
        var link = copy.GetComponent<Linked>()!;
        GameObject shard = copy.Transform.GetChild(0).GameObject;

        Assert.Equal((12, Color.FromHex("#E63946")), (link.points, link.tint));
        Assert.Same(shard, link.inside);
        Assert.Same(shard.GetComponent<Linked>(), link.insideComponent);
        Assert.Same(outsider, link.outside);
        Assert.True(link.InsideWasOwnCopyAtAwake);
        Assert.Equal(("Cube", false), (copy.Tag, shard.ActiveSelf));
        Assert.Same(holder.Transform, copy.Transform.Parent);
        // The given position is in world space. The holder stands at x = 10, yet the copy ends up
        // at x = 1.
        Assert.Equal(new Vector3(1, 2, 3), copy.Transform.Position);
        Assert.Equal(new Vector3(1, 3, 3), shard.Transform.Position);
        // The template carries the same tag but is not found, as it is in no scene.
        Assert.Same(copy, engine.Scene.FindWithTag("Cube"));

        // Code changes the loaded template: copies made before stay as they were.
        var templateLink = template.GetComponent<Linked>()!;
        templateLink.points = 99;
        templateLink.inside = null;
        template.Transform.GetChild(0).LocalPosition = new Vector3(0, 5, 0);
        template.AddComponent<Counter>();
        new GameObject("extra").Transform.SetParent(template.Transform);

        Assert.Equal(12, link.points);
        Assert.Same(shard, link.inside);
        Assert.Equal(new Vector3(0, 1, 0), shard.Transform.LocalPosition);
        // Neither the component nor the extra child added to the template may appear in the
        // earlier copy.
        Assert.Null(copy.GetComponent<Counter>());
        Assert.Equal(1, copy.Transform.ChildCount);
        Assert.Null(template.Scene);

        GameObject second = engine.Scene.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        // A new copy takes the template's present state, 99 instead of 12, not what the factory
        // first built.
        Assert.Equal(99, second.GetComponent<Linked>()!.points);
        Assert.NotNull(second.GetComponent<Counter>());
    }

    private sealed class Counter : Component;

    [Fact]
    public void Loading_a_missing_template_is_an_error_that_names_it()
    {
        var engine = new GameEngine();
        engine.Templates.Register("cube1", () => new GameObject("cube1"));
        // The name is a near miss of the registered one, so the lookup must match exactly and the
        // message must quote what was asked for.
        var e = Assert.Throws<KeyNotFoundException>(() => engine.Templates.Load("cueb1"));
        Assert.Contains("\"cueb1\"", e.Message);
    }
}
