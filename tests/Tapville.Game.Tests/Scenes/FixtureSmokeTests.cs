/*
 * Runs the shortest path through the building fixture, one row, one object and one tap on it, and
 * checks that the tap's delay action took effect, the registry finds the object and nothing was
 * logged.
 */
namespace Tapville.Game.Tests.Scenes;

using Tapville.Game.Tests.Fixtures;
using static Tapville.Game.Tests.Fixtures.Rows;

[Collection("GameStatics")]
public sealed class FixtureSmokeTests
{
    [Fact]
    public void A_tap_on_an_object_runs_its_touch_down_actions_and_registers_the_building()
    {
        using var fx = new BuildingFixture(Table(
            Row("g1", down: """[[0,"g1"]]""", downActions: """[[["delay",0.5]]]""")));
        fx.Add("g1", 1f, 1f);
        fx.Start();

        fx.Tap(1f, 1f);

        Assert.True(fx["g1"].isDelayed);
        Assert.Same(fx["g1"].Object, fx.Reference.find("g1"));
        Assert.Equal(BuildingFixture.SceneName, fx.Game.destinationScene);
        Assert.Empty(fx.Log);
    }
}
