/*
 * Tests the multiplication question that stands in front of the title's store links and the
 * volumes panel. Each world test opens an idle title, presses a title button or the panel's
 * corner, then types digits or taps outside, and reads the check's state, the opened links and the
 * log. The typing helpers take the answer from the check, so a question must be open before an
 * answer is worked out. The settings are static and replaced for each world, which the calling
 * test disposes.
 */
namespace Tapville.Game.Tests.Flow;

using Tapville.Game.Flow;

/// <summary>
/// xUnit runs the classes of one collection one after another, which matters here because each
/// world replaces the static FrontEndSettings.Current.
/// </summary>
[Collection("GameStatics")]
public sealed class GrownUpCheckTests
{
    private const string Rate = "https://store.example/tapville";
    private const string Torvi = "https://store.example/torvi";
    private const string Anseln = "https://store.example/anseln";

    /// <summary>An idle title whose settings hold the three addresses, or <paramref name="rateAddress"/> for the rate button.</summary>
    private static FlowWorld OpenTitle(string rateAddress = Rate, int? launchSeed = null)
    {
        var w = new FlowWorld(launchSeed);
        // The addresses are in place before the title scene starts, so the title cannot start with
        // the settings of an earlier test.
        FrontEndSettings.Current = new FrontEndSettings { RateAddress = rateAddress, TorviAddress = Torvi, AnselnAddress = Anseln };
        w.StartIn("Title");
        w.Seconds(1.2f);
        return w;
    }

    /// <summary>A tap near the lower left corner, away from the panels and the title's buttons.</summary>
    private static void TapOutside(FlowWorld w)
    {
        var corner = new System.Numerics.Vector2(20f, 20f);
        w.Down(corner);
        w.Up(corner);
    }

    /// <summary>
    /// Splits the number into hundreds, tens and units, so 147 presses 1, 4 and 7. There is no
    /// confirming key: the third digit settles the answer.
    /// </summary>
    private static void Type(FlowWorld w, int number)
    {
        GrownUpCheck check = w.Title!.grownUpCheck!;
        w.Press(check.Key(number / 100)!);
        w.Press(check.Key(number / 10 % 10)!);
        w.Press(check.Key(number % 10)!);
    }

    /// <summary>
    /// Keeps the wrong number at three digits, as Type needs. 999 + 1 would be 1000, whose
    /// "hundreds digit" is 10, so that case steps down to 998.
    /// </summary>
    private static int Wrong(GrownUpCheck check) => check.Answer == 999 ? 998 : check.Answer + 1;

    public static TheoryData<string, string, string, string?> Cases => new()
    {
        // button, address set for rate, what the grown-up does, the link opened (null: none)
        { "rate", Rate, "right", Rate },
        { "torvi", Rate, "right", Torvi },
        { "anseln", Rate, "right", Anseln },
        { "rate", Rate, "wrong", null },
        { "rate", Rate, "outside", null },
        { "rate", Rate, "nothing", null },
        { "rate", "http://store.example/tapville", "right", null },
        { "rate", "javascript:alert(1)", "right", null },
        { "rate", "/store/tapville", "right", null },
        { "rate", "https://user:pw@store.example/x", "right", null },
        { "rate", "file:///etc/passwd", "right", null },
        { "rate", "", "right", null },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_store_link_opens_only_after_the_right_answer_and_only_for_an_https_address(
        string button, string rateAddress, string action, string? opened)
    {
        using FlowWorld w = OpenTitle(rateAddress);
        STitle title = w.Title!;
        GrownUpCheck check = title.grownUpCheck!;
        switch (button)
        {
            case "rate": title.ratePressed(); break;
            case "torvi": title.torviPressed(); break;
            default: title.anselnPressed(); break;
        }
        Assert.True(check.IsOpen);
        Assert.Empty(w.Links.Opened);

        switch (action)
        {
            case "right": Type(w, check.Answer); break;
            case "wrong": Type(w, Wrong(check)); break;
            case "outside": TapOutside(w); break;
            default: w.Step(30); break;
        }

        // A wrong answer and an outside tap close the check just as the right answer does; with no
        // input it is still open after 30 frames.
        Assert.Equal(action == "nothing", check.IsOpen);
        Assert.Equal(opened is null ? [] : new[] { opened }, w.Links.Opened);
        // A right answer with a refused address closes the check like a success, so the log entry
        // is what shows that the link was refused.
        if (action == "right" && opened is null)
            Assert.Contains(w.Log, l => l.StartsWith("Store link not opened"));

        // Further key presses after the check has closed open nothing more.
        w.Press(check.Key(1)!);
        // In the "nothing" case the check is still open, and this single digit is too short to
        // complete an answer.
        Assert.Equal(opened is null ? 0 : 1, w.Links.Opened.Count);
    }

    [Fact]
    public void Every_opening_asks_a_new_question_with_a_three_digit_answer()
    {
        using FlowWorld w = OpenTitle();
        GrownUpCheck check = w.Title!.grownUpCheck!;
        var seen = new List<(int, int)>();
        for (int i = 0; i < 20; i++)
        {
            w.Title.ratePressed();
            Assert.True(check.IsOpen);
            Assert.InRange(check.Answer, 100, 999);
            Assert.Contains((check.FirstFactor, check.SecondFactor), GrownUpCheck.Questions);
            // Compares with the previous question alone; an earlier question may come back later
            // in the run.
            if (seen.Count > 0)
                Assert.NotEqual(seen[^1], (check.FirstFactor, check.SecondFactor));
            seen.Add((check.FirstFactor, check.SecondFactor));
            // Tapping outside must not count as a wrong answer, or the pause after two wrong ones
            // would keep the third opening shut.
            TapOutside(w);
            Assert.False(check.IsOpen);
        }
        Assert.Equal(20, check.QuestionsAsked);
        Assert.True(seen.Distinct().Count() > 5);
        Assert.Empty(w.Links.Opened);
    }

    [Fact]
    public void Typing_the_same_answer_every_time_passes_fewer_than_one_try_in_a_hundred()
    {
        IReadOnlyList<(int First, int Second)> questions = GrownUpCheck.Questions;
        // Groups the questions by product and takes the largest group. A value of 1 means that no
        // two share an answer: 12 x 9 and 36 x 3 both give 108, so the list may hold at most one
        // of them.
        int mostShared = questions.GroupBy(q => q.First * q.Second).Max(g => g.Count());

        Assert.Equal(1, mostShared);
        // With one question per answer, a fixed guess passes once in questions.Count tries, so the
        // list needs at least 101 entries.
        Assert.True(mostShared / (double)questions.Count < 0.01, $"{questions.Count} questions");
        Assert.All(questions, q =>
        {
            Assert.InRange(q.First, 11, 49);
            Assert.InRange(q.Second, 3, 9);
            Assert.InRange(q.First * q.Second, 100, 999);
        });
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Two_wrong_answers_in_a_row_keep_the_check_shut_for_a_few_seconds(bool rightBetween)
    {
        using FlowWorld w = OpenTitle();
        STitle title = w.Title!;
        GrownUpCheck check = title.grownUpCheck!;

        title.ratePressed();
        Type(w, Wrong(check));
        if (rightBetween)
        {
            title.ratePressed();
            Type(w, check.Answer);
        }
        // The right answer in between clears the count of wrong ones, so the next wrong answer is
        // a first one again and brings no pause.
        title.ratePressed();
        Assert.True(check.IsOpen);
        Type(w, Wrong(check));

        title.ratePressed();
        Assert.Equal(rightBetween, check.IsOpen);
        if (rightBetween)
            return;
        Assert.True(check.IsPaused);
        w.Seconds(GrownUpCheck.PauseSeconds - 0.5f);
        title.ratePressed();
        Assert.False(check.IsOpen);
        // This ends 0.1 seconds after the pause. The press refused half a second before its end
        // must not have started the pause afresh.
        w.Seconds(0.6f);
        title.ratePressed();
        Assert.True(check.IsOpen);
        Type(w, check.Answer);
        Assert.Equal([Rate], w.Links.Opened);
    }

    [Fact]
    public void The_first_question_differs_between_launches_and_repeats_with_the_same_launch_seed()
    {
        (int, int) FirstQuestion(int launchSeed)
        {
            using FlowWorld w = OpenTitle(launchSeed: launchSeed);
            w.Title!.ratePressed();
            return (w.Title.grownUpCheck!.FirstFactor, w.Title.grownUpCheck.SecondFactor);
        }

        // ToList runs the seeds in turn, and each world is disposed before the next one opens, so
        // they never share the static settings. Eight seeds need only four different questions,
        // since chance repeats are allowed.
        var firsts = Enumerable.Range(1, 8).Select(FirstQuestion).ToList();

        Assert.True(firsts.Distinct().Count() >= 4, string.Join(", ", firsts));
        // The seeds start at 1, so index 2 holds the question of seed 3.
        Assert.Equal(firsts[2], FirstQuestion(3));
    }

    [Fact]
    public void The_volumes_panel_opens_behind_the_check_and_keeps_and_saves_each_change()
    {
        using FlowWorld w = OpenTitle();
        var saved = new List<(float, float)>();
        // Has to follow OpenTitle, which replaces the settings object and would drop a callback
        // set earlier.
        FrontEndSettings.Current.SaveVolumes = s => saved.Add((s.MusicVolume, s.EffectsVolume));
        GrownUpsPanel panel = w.Title!.grownUpsPanel!;
        GrownUpCheck check = w.Title.grownUpCheck!;

        w.Press(panel.Corner!);
        Assert.True(check.IsOpen);
        Type(w, Wrong(check));
        Assert.False(panel.IsOpen);

        w.Press(panel.Corner!);
        Type(w, check.Answer);
        Assert.True(panel.IsOpen);
        panel.StepMusic(-1);
        panel.StepMusic(-1);
        panel.StepEffects(+1);
        Assert.Equal(0.5f, w.Host.Audio.MusicVolume);
        Assert.Equal(1f, w.Host.Audio.EffectsVolume);
        // Music goes down in steps of 0.25. The effects volume is already 1 and stays there, yet
        // that third step is saved too.
        Assert.Equal([(0.75f, 1f), (0.5f, 1f), (0.5f, 1f)], saved);
        TapOutside(w);
        Assert.False(panel.IsOpen);
        Assert.Equal(0.5f, FrontEndSettings.Current.MusicVolume);
    }
}
