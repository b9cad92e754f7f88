/*
 * Checks the order of a parent's children and of the objects found by tag as objects are
 * destroyed, moved to another parent or given another tag. Destroying is followed by a frame
 * before the lists are read, while a new parent or tag is expected to show at once.
 */
using Plummet.Engine;
using Xunit;

namespace Plummet.Tests.Engine;

/// <summary>Children and tags keep the order objects came in, whichever of them goes.</summary>
public class ChildAndTagListTests
{
    private static string Names(Transform parent) => string.Join(",", parent.Children.Select(c => c.GameObject.Name));

    [Theory]
    [InlineData("a", "b,c,d")]
    [InlineData("b", "a,c,d")]
    [InlineData("d", "a,b,c")]
    [InlineData("a,b,c,d", "")]
    [InlineData("d,a", "b,c")]
    public void Removing_children_keeps_the_others_in_order(string removed, string left)
    {
        Transform? parent = null;
        (GameEngine engine, HeadlessRunner run) = EngineTestKit.Start(s =>
        {
            parent = s.CreateObject("parent").Transform;
            foreach (string n in new[] { "a", "b", "c", "d" })
            {
                s.CreateObject(n, parent);
            }
        });
        foreach (string n in removed.Split(','))
        {
            engine.Scene.Destroy(parent!.Children.First(c => c.GameObject.Name == n).GameObject);
        }
        // Destroyed objects leave the scene at the end of a frame, so one must run before the
        // remaining children are compared.
        run.Frame();

        Assert.Equal(left, Names(parent!));
        // Splitting an empty string gives one empty part, not none, so the case with no children
        // left needs its own 0.
        Assert.Equal(left.Length == 0 ? 0 : left.Split(',').Length, parent!.ChildCount);
        if (left.Length > 0)
        {
            Assert.Equal(left.Split(',')[0], parent.GetChild(0).GameObject.Name);
            Assert.Equal(left.Split(',')[^1], parent.GetChild(parent.ChildCount - 1).GameObject.Name);
        }
        // A newcomer must go to the end, not into a gap left by a removed child.
        engine.Scene.CreateObject("e", parent);
        Assert.EndsWith("e", Names(parent));
    }

    [Fact]
    public void A_child_moved_to_another_parent_leaves_one_list_and_joins_the_end_of_the_other_even_while_walked()
    {
        Transform? from = null;
        Transform? to = null;
        EngineTestKit.Start(s =>
        {
            from = s.CreateObject("from").Transform;
            to = s.CreateObject("to").Transform;
            s.CreateObject("x", to);
            foreach (string n in new[] { "a", "b", "c" })
            {
                s.CreateObject(n, from);
            }
        });

        var seen = new List<string>();
        // Moving "b" changes the list being walked. The walk must neither throw nor skip "c",
        // which moves up into the place "b" had.
        foreach (Transform child in from!.Children)
        {
            seen.Add(child.GameObject.Name);
            if (child.GameObject.Name == "b")
            {
                child.SetParent(to);
            }
        }

        Assert.Equal(["a", "b", "c"], seen);
        Assert.Equal("a,c", Names(from));
        Assert.Equal("x,b", Names(to!));
        // Two children remain, so index 2 is the first one out of range.
        Assert.Throws<ArgumentOutOfRangeException>(() => from.GetChild(2));
    }

    [Fact]
    public void Finding_by_tag_returns_the_first_tagged_still_there_and_follows_retagging()
    {
        var made = new Dictionary<string, GameObject>();
        (GameEngine engine, HeadlessRunner run) = EngineTestKit.Start(s =>
        {
            foreach (string n in new[] { "a", "b", "c" })
            {
                GameObject go = s.CreateObject(n);
                go.Tag = "obs1";
                made[n] = go;
            }
        });
        Scene scene = engine.Scene;
        Assert.Same(made["a"], scene.FindWithTag("obs1"));

        scene.Destroy(made["a"]);
        run.Frame();
        Assert.Same(made["b"], scene.FindWithTag("obs1"));

        made["b"].Tag = "obs2";
        var all = new List<GameObject>();
        scene.FindAllWithTag("obs1", all);
        Assert.Equal([made["c"]], all);
        Assert.Same(made["b"], scene.FindWithTag("obs2"));

        // Getting the tag back puts "b" behind "c", though it was made earlier: order follows when
        // the tag was given, not when the object was created.
        made["b"].Tag = "obs1";
        // Emptied so that the list can hold nothing but the finds of the next call.
        all.Clear();
        scene.FindAllWithTag("obs1", all);
        Assert.Equal([made["c"], made["b"]], all);
    }
}
