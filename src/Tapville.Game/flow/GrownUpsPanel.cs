namespace Tapville.Game.Flow;

using System.Numerics;
using Tapville.Engine.Drawing;
using Tapville.Engine.SceneGraph;
using Tapville.Engine.UI;

/// <summary>
/// The grown-ups' corner of the title: a small button in the lower right corner that, once the grown-up check
/// is passed, opens a panel with the music and effects volumes. A change applies at once, lasts for the run
/// and is written to the player's settings.
/// </summary>
public sealed class GrownUpsPanel : Component
{
    public const int Steps = 4;
    public const int CornerSortOrder = 50;

    private static readonly Color Dim = new(0.05f, 0.07f, 0.12f, 0.6f);
    private static readonly Color PanelColor = new(1f, 0.97f, 0.9f, 1f);
    private static readonly Color CornerColor = new(1f, 1f, 1f, 0.35f);
    private static readonly Color KeyColor = new(0.45f, 0.66f, 0.92f, 1f);
    private static readonly Color LevelOn = new(0.4f, 0.75f, 0.4f, 1f);
    private static readonly Color LevelOff = new(0.82f, 0.82f, 0.82f, 1f);
    private static readonly Color MusicColor = new(0.62f, 0.45f, 0.85f, 1f);
    private static readonly Color EffectsColor = new(0.95f, 0.65f, 0.25f, 1f);

    /// <summary>The check that must be passed before the panel opens.</summary>
    public GrownUpCheck? check;

    /// <summary>Pictures in the title's look: the panel (900 × 520), a key, the close button and the corner button (96 × 96, its dots drawn in). Without them: plain colours and no close button.</summary>
    public Sprite? panelSprite;

    public Sprite? keySprite;

    public Sprite? closeSprite;

    public Sprite? cornerSprite;

    /// <summary>The badges of the two rows (120 × 120): a note for the music, a sparkle for the effects.</summary>
    public Sprite? musicSprite;

    public Sprite? effectsSprite;

    /// <summary>One picture per level bar, lowest first, each its bar's size (70 × 60 to 70 × 180), tinted on or off; used when there are <see cref="Steps"/>.</summary>
    public Sprite?[] levelSprites = [];

    private SceneObject? _panelScreen;
    private UiButton? _corner;
    private UiButton? _outside;
    private UiButton? _close;
    private readonly UiImage[] _musicLevel = new UiImage[Steps];
    private readonly UiImage[] _effectsLevel = new UiImage[Steps];
    private readonly UiButton?[] _steppers = new UiButton?[4];

    public bool IsOpen => _panelScreen is { ActiveSelf: true };

    /// <summary>The corner button that asks for the check.</summary>
    public UiButton? Corner => _corner;

    public UiButton? Outside => _outside;

    /// <summary>The close button on the panel's corner; null without <see cref="closeSprite"/>.</summary>
    public UiButton? CloseButton => _close;

    protected override void OnCreate()
    {
        build();
        applyVolumes();
    }

    /// <summary>Asks the check; the panel opens when it is passed.</summary>
    public void Ask()
    {
        if (check is null)
            return;
        check.Open(Show);
    }

    public void Show()
    {
        refresh();
        _panelScreen?.SetActive(true);
    }

    public void Hide() => _panelScreen?.SetActive(false);

    /// <summary>Moves the music volume one step up (+1) or down (-1).</summary>
    public void StepMusic(int direction)
    {
        FrontEndSettings s = FrontEndSettings.Current;
        s.MusicVolume = stepped(s.MusicVolume, direction);
        changed();
    }

    public void StepEffects(int direction)
    {
        FrontEndSettings s = FrontEndSettings.Current;
        s.EffectsVolume = stepped(s.EffectsVolume, direction);
        changed();
    }

    private void changed()
    {
        applyVolumes();
        refresh();
        FrontEndSettings s = FrontEndSettings.Current;
        try
        {
            s.SaveVolumes?.Invoke(s);
        }
        catch (Exception e)
        {
            Host.Log.Write("The volumes could not be saved", e);
        }
    }

    private static float stepped(float volume, int direction)
    {
        float level = MathF.Round(Math.Clamp(volume, 0f, 1f) * Steps) + Math.Sign(direction);
        return Math.Clamp(level, 0f, Steps) / Steps;
    }

    private void applyVolumes()
    {
        FrontEndSettings s = FrontEndSettings.Current;
        Host.Audio.MusicVolume = Math.Clamp(s.MusicVolume, 0f, 1f);
        Host.Audio.EffectsVolume = Math.Clamp(s.EffectsVolume, 0f, 1f);
    }

    private void refresh()
    {
        FrontEndSettings s = FrontEndSettings.Current;
        int music = (int)MathF.Round(Math.Clamp(s.MusicVolume, 0f, 1f) * Steps);
        int effects = (int)MathF.Round(Math.Clamp(s.EffectsVolume, 0f, 1f) * Steps);
        for (int i = 0; i < Steps; i++)
        {
            if (_musicLevel[i] is not null)
                _musicLevel[i].Color = i < music ? LevelOn : LevelOff;
            if (_effectsLevel[i] is not null)
                _effectsLevel[i].Color = i < effects ? LevelOn : LevelOff;
        }
    }

    private void build()
    {
        var cornerCanvas = new SceneObject("Corner");
        // Above the title's own canvas but under the loading overlay, so it takes no press during a fade.
        cornerCanvas.AddComponent(new Canvas { SortOrder = CornerSortOrder });
        cornerCanvas.AddComponent(new UiHitTest());
        Object.AddChild(cornerCanvas);
        var corner = new SceneObject("CornerButton");
        corner.AddComponent(new UiRect { AnchorMin = new Vector2(1f, 0f), AnchorMax = new Vector2(1f, 0f), Pivot = new Vector2(1f, 0f), AnchoredPosition = new Vector2(-24f, 24f), Size = new Vector2(96f, 96f) });
        corner.AddComponent(GrownUpCheck.Picture(cornerSprite, CornerColor));
        _corner = corner.AddComponent(new UiButton());
        _corner.AddHandler(Ask);
        cornerCanvas.AddChild(corner);
        if (cornerSprite is null)
        {
            SegmentDigit.Box(corner, "Dot1", new Vector2(-24f, 0f), new Vector2(16f, 16f), Color.White);
            SegmentDigit.Box(corner, "Dot2", Vector2.Zero, new Vector2(16f, 16f), Color.White);
            SegmentDigit.Box(corner, "Dot3", new Vector2(24f, 0f), new Vector2(16f, 16f), Color.White);
        }

        var screen = new SceneObject("Panel");
        screen.SetActive(false);
        screen.AddComponent(new Canvas { SortOrder = GrownUpCheck.CanvasSortOrder - 1 });
        screen.AddComponent(new UiHitTest());
        Object.AddChild(screen);
        var outside = new SceneObject("Outside");
        outside.AddComponent(new UiRect().Stretch());
        outside.AddComponent(new UiImage { Color = Dim });
        _outside = outside.AddComponent(new UiButton());
        _outside.AddHandler(Hide);
        screen.AddChild(outside);
        var panel = new SceneObject("Volumes");
        panel.AddComponent(new UiRect { Size = new Vector2(900f, 520f) });
        panel.AddComponent(GrownUpCheck.Picture(panelSprite, PanelColor));
        screen.AddChild(panel);
        _close = GrownUpCheck.AddCloseButton(panel, closeSprite, Hide);

        SceneObject music = buildRow(panel, "Music", 110f, _musicLevel, 0, StepMusic);
        if (!badge(music, musicSprite))
        {
            SegmentDigit.Box(music, "NoteHead", new Vector2(-375f, -30f), new Vector2(44f, 34f), MusicColor);
            SegmentDigit.Box(music, "NoteStem", new Vector2(-358f, 10f), new Vector2(10f, 80f), MusicColor);
            SegmentDigit.Box(music, "NoteFlag", new Vector2(-340f, 44f), new Vector2(36f, 12f), MusicColor);
        }
        SceneObject effects = buildRow(panel, "Effects", -110f, _effectsLevel, 2, StepEffects);
        if (!badge(effects, effectsSprite))
        {
            SegmentDigit.Box(effects, "Spark1", new Vector2(-385f, -20f), new Vector2(34f, 34f), EffectsColor);
            SegmentDigit.Box(effects, "Spark2", new Vector2(-340f, 25f), new Vector2(24f, 24f), EffectsColor);
            SegmentDigit.Box(effects, "Spark3", new Vector2(-330f, -35f), new Vector2(16f, 16f), EffectsColor);
        }
        _panelScreen = screen;
    }

    /// <summary>A row of minus, level bars and plus; the caller adds the row's badge.</summary>
    private SceneObject buildRow(SceneObject panel, string name, float y, UiImage[] level, int stepperIndex, Action<int> step)
    {
        SceneObject row = SegmentDigit.Box(panel, name, new Vector2(0f, y), new Vector2(860f, 170f), null);
        _steppers[stepperIndex] = stepper(row, "Down", new Vector2(-200f, 0f), plus: false, () => step(-1));
        bool pictured = levelSprites.Length == Steps;
        for (int i = 0; i < Steps; i++)
        {
            SceneObject bar = SegmentDigit.Box(row, "Level" + i, new Vector2(-70f + i * 90f, -30f + i * 20f), new Vector2(70f, 60f + i * 40f), LevelOff);
            level[i] = bar.GetComponent<UiImage>()!;
            if (pictured)
                level[i].Sprite = levelSprites[i];
        }
        _steppers[stepperIndex + 1] = stepper(row, "Up", new Vector2(360f, 0f), plus: true, () => step(1));
        return row;
    }

    /// <summary>The row's badge as one picture; false without one, so the caller draws the plain badge.</summary>
    private static bool badge(SceneObject row, Sprite? sprite)
    {
        if (sprite is null)
            return false;
        SegmentDigit.Box(row, "Badge", new Vector2(-355f, 0f), new Vector2(120f, 120f), null)
            .AddComponent(new UiImage { Sprite = sprite, RaycastTarget = false });
        return true;
    }

    private UiButton stepper(SceneObject row, string name, Vector2 at, bool plus, Action press)
    {
        SceneObject key = SegmentDigit.Box(row, name, at, new Vector2(130f, 130f), null);
        key.AddComponent(GrownUpCheck.Picture(keySprite, KeyColor));
        UiButton button = key.AddComponent(new UiButton());
        button.AddHandler(press);
        SegmentDigit.Box(key, "Bar", Vector2.Zero, new Vector2(80f, 20f), Color.White);
        if (plus)
            SegmentDigit.Box(key, "Stem", Vector2.Zero, new Vector2(20f, 80f), Color.White);
        return button;
    }
}
