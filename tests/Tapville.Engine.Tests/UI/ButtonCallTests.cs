/*
 * Checks that ButtonCall turns a button press into a call on another component, chosen by method
 * name with an optional text argument. Bound builds a scene holding a Receiver and a wired button,
 * and each test presses that button directly, without pointer input or a frame step. Success is
 * read from the receiver's Calls, failure from the host's log.
 */
namespace Tapville.Engine.Tests.UI;

using Tapville.Engine.Hosting;
using Tapville.Engine.SceneGraph;
using Tapville.Engine.UI;

public class ButtonCallTests
{
    /// <summary>
    /// Records each call as text, so a test sees both which method ran and the value its argument
    /// was converted to.
    /// </summary>
    public sealed class Receiver : Component
    {
        public List<string> Calls { get; } = new();

        public void play() => Calls.Add("play");

        public void move(int page) => Calls.Add($"move {page}");

        public void fade(float speed) => Calls.Add($"fade {speed}");

        public void go(string scene) => Calls.Add($"go {scene}");
    }

    private static (GameHost Host, UiButton Button, Receiver Receiver) Bound(string method, string? argument)
    {
        // Assigned inside the builder, which has run by the time WithScene returns because it
        // loads the scene.
        Receiver receiver = null!;
        UiButton button = null!;
        GameHost host = TestHost.WithScene(scene =>
        {
            var target = new SceneObject("Target");
            receiver = target.AddComponent(new Receiver());
            scene.Add(target);
            var o = new SceneObject("Button");
            button = o.AddComponent(new UiButton());
            o.AddComponent(new ButtonCall { Target = receiver, Method = method, Argument = argument });
            scene.Add(o);
        });
        return (host, button, receiver);
    }

    [Theory]
    [InlineData("play", null, "play")]
    [InlineData("move", "2", "move 2")]
    [InlineData("fade", "0.5", "fade 0.5")]
    [InlineData("go", "Map", "go Map")]
    public void A_press_calls_the_named_method_with_its_argument(string method, string? argument, string expected)
    {
        var (host, button, receiver) = Bound(method, argument);

        button.Press();

        Assert.Equal([expected], receiver.Calls);
        Assert.Empty(host.Log.Lines);
    }

    [Theory]
    [InlineData("stop", null)]          // no such method
    [InlineData("play", "1")]           // no overload with a parameter
    [InlineData("move", null)]          // needs its parameter
    [InlineData("move", "two")]         // not an int
    public void A_call_that_cannot_be_made_is_logged_and_the_button_stays_silent(string method, string? argument)
    {
        var (host, button, receiver) = Bound(method, argument);

        button.Press();

        Assert.Empty(receiver.Calls);
        // A failed call leaves exactly one line, which includes the button object's name, and no
        // exception escapes Press.
        Assert.Single(host.Log.Lines);
        Assert.Contains("Button", host.Log.Lines[0]);
    }
}
