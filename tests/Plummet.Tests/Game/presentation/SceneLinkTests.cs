/*
 * Checks the messages thrown when a shareScript is reset without a usable player link: once with
 * the link unset, once with it leading to an object that has no PlayerScript. Each test keeps the
 * component built in the scene callback and calls Reset on it directly.
 */
using Plummet.Engine;
using Plummet.Game;
using Plummet.Tests.Engine;
using Xunit;

namespace Plummet.Tests.Game.Presentation;

public class SceneLinkTests
{
    [Fact]
    public void A_missing_scene_link_fails_with_a_message_naming_the_component_its_object_and_the_link()
    {
        shareScript? share = null;
        EngineTestKit.Start(s => share = s.CreateObject("RankingButton").AddComponent<shareScript>());

        var e = Assert.Throws<InvalidOperationException>(() => share!.Reset());
        Assert.Equal("shareScript on 'RankingButton' needs its player link", e.Message);
    }

    [Fact]
    public void A_linked_object_without_the_component_it_should_carry_is_named_with_the_type_it_lacks()
    {
        shareScript? share = null;
        EngineTestKit.Start(s =>
        {
            GameObject ball = s.CreateObject("ball");
            // The link is set in the initialiser, so it is in place before AddComponent receives
            // the component.
            share = s.CreateObject("RankingButton").AddComponent(new shareScript { player = ball });
        });

        var e = Assert.Throws<InvalidOperationException>(() => share!.Reset());
        Assert.Equal("shareScript on 'RankingButton' needs a PlayerScript on its player link", e.Message);
    }
}
