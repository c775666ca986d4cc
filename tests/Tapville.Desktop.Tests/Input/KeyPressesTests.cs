/*
 * Feeds KeyPresses with key events as a window would send them and checks which presses a frame
 * gets to see. Down and Up report the events, Count and the indexer give the frame's presses with
 * their Alt flag, and EndFrame closes the frame with the keyboard's real state.
 */
namespace Tapville.Desktop.Tests.Input;

using Microsoft.Xna.Framework.Input;
using Tapville.Desktop.Input;

public sealed class KeyPressesTests
{
    [Fact]
    public void A_press_let_go_before_the_frame_counts_once_a_held_key_once_however_often_repeated_and_each_new_press_again()
    {
        var keys = new KeyPresses();

        keys.Down(Keys.F12);
        keys.Up(Keys.F12);
        keys.Down(Keys.F11);
        keys.Down(Keys.F11);
        keys.Down(Keys.F11);
        Assert.Equal([(Keys.F12, false), (Keys.F11, false)], Taken(keys));
        keys.EndFrame(new KeyboardState(Keys.F11));

        // A key repeat from the frame before: F11 was still held at EndFrame, so only an Up makes
        // the next Down a new press.
        keys.Down(Keys.F11);
        Assert.Equal(0, keys.Count);
        keys.Up(Keys.F11);
        keys.Down(Keys.F11);
        Assert.Equal([(Keys.F11, false)], Taken(keys));
    }

    [Fact]
    public void Enter_tells_whether_an_Alt_key_was_down_when_it_went_down()
    {
        var keys = new KeyPresses();

        keys.Down(Keys.Enter);
        keys.Up(Keys.Enter);
        keys.Down(Keys.RightAlt);
        // The flag is fixed at this moment; letting go of Alt before Enter does not change it.
        keys.Down(Keys.Enter);
        keys.Up(Keys.RightAlt);
        keys.Up(Keys.Enter);

        Assert.Equal([(Keys.Enter, false), (Keys.RightAlt, false), (Keys.Enter, true)], Taken(keys));
    }

    [Fact]
    public void A_key_let_go_unheard_counts_again_once_the_keyboard_no_longer_holds_it()
    {
        var keys = new KeyPresses();
        keys.Down(Keys.F12);
        keys.EndFrame(new KeyboardState(Keys.F12));
        // No Up ever came for F12, so the empty keyboard state has to release it.
        keys.EndFrame(new KeyboardState());

        keys.Down(Keys.F12);

        Assert.Equal([(Keys.F12, false)], Taken(keys));
    }

    private static List<(Keys, bool)> Taken(KeyPresses keys)
    {
        var taken = new List<(Keys, bool)>();
        for (int i = 0; i < keys.Count; i++)
            taken.Add(keys[i]);
        return taken;
    }
}
