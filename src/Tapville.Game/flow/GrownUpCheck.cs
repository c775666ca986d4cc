namespace Tapville.Game.Flow;

using System.Numerics;
using Tapville.Engine.Drawing;
using Tapville.Engine.SceneGraph;
using Tapville.Engine.UI;

/// <summary>
/// Stands between a child and anything that leaves the game or changes its settings: a grown-up's hand, a
/// multiplication with a two-digit answer and a keypad. The right answer runs the guarded action once; a
/// wrong answer or a tap outside the panel closes the check. Each opening asks a new question.
/// </summary>
public sealed class GrownUpCheck : Component
{
    public const int CanvasSortOrder = 1000;

    private static readonly Color Dim = new(0.05f, 0.07f, 0.12f, 0.72f);
    private static readonly Color PanelColor = new(1f, 0.97f, 0.9f, 1f);
    private static readonly Color KeyColor = new(0.45f, 0.66f, 0.92f, 1f);
    private static readonly Color Ink = new(0.16f, 0.18f, 0.28f, 1f);
    private static readonly Color AnswerInk = new(0.85f, 0.35f, 0.2f, 1f);

    /// <summary>The picture of a grown-up's hand, so a child who cannot read knows to fetch one.</summary>
    [UiPicture]
    public Sprite? handSprite;

    private SceneObject? _screen;
    private UiImage? _hand;
    private SegmentDigit? _first;
    private SegmentDigit? _second;
    private readonly SegmentDigit?[] _entered = new SegmentDigit?[2];
    private readonly UiButton?[] _keys = new UiButton?[10];
    private UiButton? _outside;
    private Action? _onPassed;
    private int _typed;
    private int _typedCount;

    public bool IsOpen => _screen is { ActiveSelf: true };

    public int FirstFactor { get; private set; }

    public int SecondFactor { get; private set; }

    public int Answer => FirstFactor * SecondFactor;

    /// <summary>How many questions have been asked; each opening asks one.</summary>
    public int QuestionsAsked { get; private set; }

    /// <summary>The keypad key of a digit, for pointer-driven use and tests.</summary>
    public UiButton? Key(int digit) => digit is >= 0 and <= 9 ? _keys[digit] : null;

    /// <summary>The area around the panel; pressing it closes the check.</summary>
    public UiButton? Outside => _outside;

    protected override void OnCreate() => build();

    /// <summary>Shows the check with a fresh question; <paramref name="onPassed"/> runs once if it is answered right.</summary>
    public void Open(Action onPassed)
    {
        if (_screen is null)
            build();
        int a, b;
        do
        {
            a = 3 + Host.Random.Below(7);
            b = 3 + Host.Random.Below(7);
        }
        while (a * b < 10 || (QuestionsAsked > 0 && a == FirstFactor && b == SecondFactor));
        FirstFactor = a;
        SecondFactor = b;
        QuestionsAsked++;
        _onPassed = onPassed;
        _typed = 0;
        _typedCount = 0;
        _first!.Show(a);
        _second!.Show(b);
        _entered[0]!.Show(-1);
        _entered[1]!.Show(-1);
        if (_hand is not null)
            _hand.Sprite = handSprite;
        _screen!.SetActive(true);
    }

    /// <summary>A keypad press: the answer is judged when its two digits are in.</summary>
    public void PressDigit(int digit)
    {
        if (!IsOpen || digit is < 0 or > 9)
            return;
        _entered[_typedCount]!.Show(digit);
        _typed = _typed * 10 + digit;
        _typedCount++;
        if (_typedCount < 2)
            return;
        Action? passed = _typed == Answer ? _onPassed : null;
        Close();
        passed?.Invoke();
    }

    public void Close()
    {
        _onPassed = null;
        _screen?.SetActive(false);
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
        panel.AddComponent(new UiImage { Color = PanelColor });
        screen.AddChild(panel);

        SceneObject hand = SegmentDigit.Box(panel, "Hand", new Vector2(-330f, 250f), new Vector2(240f, 240f), null);
        _hand = hand.AddComponent(new UiImage { Sprite = handSprite, RaycastTarget = false });

        var digitSize = new Vector2(70f, 120f);
        const float rowY = 250f;
        _first = SegmentDigit.Create(panel, "FirstFactor", new Vector2(-110f, rowY), digitSize, Ink);
        SegmentDigit.Cross(panel, "Times", new Vector2(0f, rowY), 60f, Ink);
        _second = SegmentDigit.Create(panel, "SecondFactor", new Vector2(110f, rowY), digitSize, Ink);
        SegmentDigit.EqualsSign(panel, "Equals", new Vector2(220f, rowY), 60f, Ink);
        _entered[0] = SegmentDigit.Create(panel, "Answer1", new Vector2(320f, rowY), digitSize, AnswerInk);
        _entered[1] = SegmentDigit.Create(panel, "Answer2", new Vector2(420f, rowY), digitSize, AnswerInk);
        // Two blanks under the answer, so it is plain that two digits are wanted.
        SegmentDigit.Box(panel, "Blank1", new Vector2(320f, rowY - 80f), new Vector2(80f, 10f), Ink);
        SegmentDigit.Box(panel, "Blank2", new Vector2(420f, rowY - 80f), new Vector2(80f, 10f), Ink);

        // Keypad: 1 to 5 above, 6 to 9 and 0 below.
        var keySize = new Vector2(150f, 150f);
        for (int i = 0; i < 10; i++)
        {
            int digit = i == 9 ? 0 : i + 1;
            float x = -340f + (i % 5) * 170f;
            float y = i < 5 ? -20f : -200f;
            SceneObject key = SegmentDigit.Box(panel, "Key" + digit, new Vector2(x, y), keySize, null);
            key.AddComponent(new UiImage { Color = KeyColor });
            UiButton button = key.AddComponent(new UiButton());
            button.AddHandler(() => PressDigit(digit));
            _keys[digit] = button;
            SegmentDigit.Create(key, "Label", Vector2.Zero, new Vector2(50f, 90f), Color.White).Show(digit);
        }
        _screen = screen;
    }
}
