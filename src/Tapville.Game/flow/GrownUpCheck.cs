namespace Tapville.Game.Flow;

using System.Numerics;
using Tapville.Engine.Drawing;
using Tapville.Engine.SceneGraph;
using Tapville.Engine.UI;

/// <summary>
/// Stands between a child and anything that leaves the game or changes its settings: a grown-up's hand, a
/// two-digit number times a one-digit number with a three-digit answer, and a keypad. The right answer runs
/// the guarded action once; a wrong answer or a tap outside the panel closes the check. Each opening asks a
/// new question, drawn from <see cref="Questions"/> with the host's launch random numbers, so a child cannot
/// learn the first one. No answer belongs to two questions, so typing the same number every time passes one
/// try in <see cref="Questions"/>.Count; after <see cref="WrongAnswersBeforePause"/> wrong answers in a row the
/// check does not open for <see cref="PauseSeconds"/> seconds.
/// </summary>
public sealed class GrownUpCheck : Component
{
    public const int CanvasSortOrder = 1000;

    /// <summary>How many digits every answer has.</summary>
    public const int AnswerDigits = 3;

    public const int WrongAnswersBeforePause = 2;

    /// <summary>Game seconds after the last of <see cref="WrongAnswersBeforePause"/> wrong answers before the check opens again.</summary>
    public const float PauseSeconds = 6f;

    /// <summary>
    /// Every question: 11 to 49 (no multiple of ten) times 3 to 9, with a product from 100 to 999, each product
    /// once (the first pair that gives it). 138 questions.
    /// </summary>
    public static readonly IReadOnlyList<(int First, int Second)> Questions = MakeQuestions();

    private static readonly Color Dim = new(0.05f, 0.07f, 0.12f, 0.72f);
    private static readonly Color PanelColor = new(1f, 0.97f, 0.9f, 1f);
    private static readonly Color KeyColor = new(0.45f, 0.66f, 0.92f, 1f);
    private static readonly Color Ink = new(0.16f, 0.18f, 0.28f, 1f);
    private static readonly Color AnswerInk = new(0.85f, 0.35f, 0.2f, 1f);

    /// <summary>The picture of a grown-up's hand, so a child who cannot read knows to fetch one.</summary>
    public Sprite? handSprite;

    /// <summary>Pictures in the title's look: the panel (980 × 820), a keypad key and the close button. Without them: plain colours and no close button.</summary>
    public Sprite? panelSprite;

    public Sprite? keySprite;

    public Sprite? closeSprite;

    private SceneObject? _screen;
    private UiImage? _hand;
    private SegmentDigit? _second;
    private readonly SegmentDigit?[] _firstDigits = new SegmentDigit?[2];
    private readonly SegmentDigit?[] _entered = new SegmentDigit?[AnswerDigits];
    private readonly UiButton?[] _keys = new UiButton?[10];
    private UiButton? _outside;
    private UiButton? _close;
    private Action? _onPassed;
    private int _typed;
    private int _typedCount;
    private int _wrongInARow;
    private double _pausedUntil = double.NegativeInfinity;

    public bool IsOpen => _screen is { ActiveSelf: true };

    public int FirstFactor { get; private set; }

    public int SecondFactor { get; private set; }

    public int Answer => FirstFactor * SecondFactor;

    /// <summary>How many questions have been asked; each opening asks one.</summary>
    public int QuestionsAsked { get; private set; }

    /// <summary>True while the check refuses to open after wrong answers.</summary>
    public bool IsPaused => Host.Clock.PreciseTime < _pausedUntil;

    /// <summary>The keypad key of a digit, for pointer-driven use and tests.</summary>
    public UiButton? Key(int digit) => digit is >= 0 and <= 9 ? _keys[digit] : null;

    /// <summary>The area around the panel; pressing it closes the check.</summary>
    public UiButton? Outside => _outside;

    /// <summary>The close button on the panel's corner; null without <see cref="closeSprite"/>.</summary>
    public UiButton? CloseButton => _close;

    protected override void OnCreate() => build();

    /// <summary>
    /// Shows the check with a fresh question; <paramref name="onPassed"/> runs once if it is answered right.
    /// While <see cref="IsPaused"/> nothing opens and false is returned.
    /// </summary>
    public bool Open(Action onPassed)
    {
        if (IsPaused)
            return false;
        if (_screen is null)
            build();
        (int a, int b) = Questions[Host.LaunchRandom.Below(Questions.Count)];
        if (QuestionsAsked > 0 && a == FirstFactor && b == SecondFactor)
            (a, b) = Questions[(IndexOf(a, b) + 1 + Host.LaunchRandom.Below(Questions.Count - 1)) % Questions.Count];
        FirstFactor = a;
        SecondFactor = b;
        QuestionsAsked++;
        _onPassed = onPassed;
        _typed = 0;
        _typedCount = 0;
        _firstDigits[0]!.Show(a / 10);
        _firstDigits[1]!.Show(a % 10);
        _second!.Show(b);
        foreach (SegmentDigit? d in _entered)
            d!.Show(-1);
        if (_hand is not null)
            _hand.Sprite = handSprite;
        _screen!.SetActive(true);
        return true;
    }

    /// <summary>A keypad press: the answer is judged when its two digits are in.</summary>
    public void PressDigit(int digit)
    {
        if (!IsOpen || digit is < 0 or > 9)
            return;
        _entered[_typedCount]!.Show(digit);
        _typed = _typed * 10 + digit;
        _typedCount++;
        if (_typedCount < AnswerDigits)
            return;
        bool right = _typed == Answer;
        Action? passed = right ? _onPassed : null;
        _wrongInARow = right ? 0 : _wrongInARow + 1;
        if (_wrongInARow >= WrongAnswersBeforePause)
        {
            _wrongInARow = 0;
            _pausedUntil = Host.Clock.PreciseTime + PauseSeconds;
        }
        Close();
        passed?.Invoke();
    }

    public void Close()
    {
        _onPassed = null;
        _screen?.SetActive(false);
    }

    private static int IndexOf(int a, int b)
    {
        for (int i = 0; i < Questions.Count; i++)
        {
            if (Questions[i] == (a, b))
                return i;
        }
        return 0;
    }

    private static List<(int First, int Second)> MakeQuestions()
    {
        var questions = new List<(int, int)>();
        var products = new HashSet<int>();
        for (int a = 11; a <= 49; a++)
        {
            for (int b = 3; b <= 9; b++)
            {
                int p = a * b;
                if (a % 10 != 0 && p is >= 100 and <= 999 && products.Add(p))
                    questions.Add((a, b));
            }
        }
        return questions;
    }

    private void build()
    {
        if (_screen is not null)
            return;
        var screen = new SceneObject("Screen");
        screen.SetActive(false);
        screen.AddComponent(new Canvas { SortOrder = CanvasSortOrder });
        screen.AddComponent(new UiHitTest());
        Object.AddChild(screen);

        var outside = new SceneObject("Outside");
        outside.AddComponent(new UiRect().Stretch());
        outside.AddComponent(new UiImage { Color = Dim });
        _outside = outside.AddComponent(new UiButton());
        _outside.AddHandler(Close);
        screen.AddChild(outside);

        var panel = new SceneObject("Panel");
        panel.AddComponent(new UiRect { Size = new Vector2(980f, 820f) });
        panel.AddComponent(Picture(panelSprite, PanelColor));
        screen.AddChild(panel);
        _close = AddCloseButton(panel, closeSprite, Close);

        SceneObject hand = SegmentDigit.Box(panel, "Hand", new Vector2(-370f, 250f), new Vector2(200f, 200f), null);
        _hand = hand.AddComponent(new UiImage { Sprite = handSprite, RaycastTarget = false });

        var digitSize = new Vector2(70f, 120f);
        const float rowY = 250f;
        _firstDigits[0] = SegmentDigit.Create(panel, "FirstFactor1", new Vector2(-200f, rowY), digitSize, Ink);
        _firstDigits[1] = SegmentDigit.Create(panel, "FirstFactor2", new Vector2(-110f, rowY), digitSize, Ink);
        SegmentDigit.Cross(panel, "Times", new Vector2(-20f, rowY), 50f, Ink);
        _second = SegmentDigit.Create(panel, "SecondFactor", new Vector2(70f, rowY), digitSize, Ink);
        SegmentDigit.EqualsSign(panel, "Equals", new Vector2(160f, rowY), 50f, Ink);
        // Blanks under the answer, so it is plain how many digits are wanted.
        for (int i = 0; i < AnswerDigits; i++)
        {
            var at = new Vector2(250f + i * 90f, rowY);
            _entered[i] = SegmentDigit.Create(panel, "Answer" + (i + 1), at, digitSize, AnswerInk);
            SegmentDigit.Box(panel, "Blank" + (i + 1), at - new Vector2(0f, 80f), new Vector2(76f, 10f), Ink);
        }

        // Keypad: 1 to 5 above, 6 to 9 and 0 below.
        var keySize = new Vector2(150f, 150f);
        for (int i = 0; i < 10; i++)
        {
            int digit = i == 9 ? 0 : i + 1;
            float x = -340f + (i % 5) * 170f;
            float y = i < 5 ? -20f : -200f;
            SceneObject key = SegmentDigit.Box(panel, "Key" + digit, new Vector2(x, y), keySize, null);
            key.AddComponent(Picture(keySprite, KeyColor));
            UiButton button = key.AddComponent(new UiButton());
            button.AddHandler(() => PressDigit(digit));
            _keys[digit] = button;
            SegmentDigit.Create(key, "Label", Vector2.Zero, new Vector2(50f, 90f), Color.White).Show(digit);
        }
        _screen = screen;
    }

    /// <summary>The sprite as it is drawn, or a plain rectangle of <paramref name="plain"/> without one.</summary>
    internal static UiImage Picture(Sprite? sprite, Color plain) => sprite is null ? new UiImage { Color = plain } : new UiImage { Sprite = sprite };

    /// <summary>A close button over the top right corner of <paramref name="panel"/>; none without a picture.</summary>
    internal static UiButton? AddCloseButton(SceneObject panel, Sprite? sprite, Action close)
    {
        if (sprite is null)
            return null;
        var o = new SceneObject("Close");
        o.AddComponent(new UiRect { AnchorMin = Vector2.One, AnchorMax = Vector2.One, AnchoredPosition = new Vector2(-30f, -30f), Size = new Vector2(100f, 100f) });
        o.AddComponent(new UiImage { Sprite = sprite });
        UiButton button = o.AddComponent(new UiButton());
        button.AddHandler(close);
        panel.AddChild(o);
        return button;
    }
}
