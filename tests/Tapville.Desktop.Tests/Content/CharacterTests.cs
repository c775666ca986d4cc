/*
 * Runs a small room with three characters on a real game host and checks what each figure shows.
 * The constructor copies the content, registers the game module, loads the room's table and scene
 * and lets half a second pass; xUnit repeats this for each test case, and Dispose undoes it. Tests
 * act through the viewer's named actions or through a finger's drag, step the host, then read
 * animator states, picture names, scales, angles, bounds and draw orders back from scene objects
 * found by path.
 */
namespace Tapville.Desktop.Tests.Content;

using System.Numerics;
using Tapville.Desktop.Hosting;
using Tapville.Engine.Animation;
using Tapville.Engine.Audio;
using Tapville.Engine.Drawing;
using Tapville.Engine.Hosting;
using Tapville.Engine.Physics;
using Tapville.Engine.SceneGraph;
using Tapville.Game.Data;
using Tapville.Game.Flow;
using Tapville.Game.Objects;

/// <summary>
/// The shipped characters, placed by a small room (the characters folder next to this file) over a copy of the shipped
/// content: every animation state driven by the viewer's actions, seen on the parts of the figure.
/// </summary>
[Collection(ShippedSceneTests.Statics)]
public sealed class CharacterTests : IDisposable
{
    private const float Dt = 1f / 60f;
    /// <summary>
    /// Names the scene to load, the data keeper's csvName and the table file under tables, so the
    /// three have to be called the same in the fixture.
    /// </summary>
    private const string Room = "Characters";

    /// <summary>
    /// Field initialisers run before the constructor's body, so the copied content is already on
    /// disk when the host is given its root.
    /// </summary>
    private readonly OverlaidContent _overlay = new(Path.Combine(RepoPaths.Root, "tests", "Tapville.Desktop.Tests", "Content", "characters"));
    private readonly string _content;
    private readonly GameHost _host;

    public CharacterTests()
    {
        _content = _overlay.Root;
        _host = new GameHost(new HostOptions { Seed = 3, LogSink = null, ContentRoot = _content });
        var module = new TapvilleModule(Path.Combine(_content, "user-settings.json"));
        module.Register(_host);
        module.CreateRunWide(_host);
        // The keeper is reached through a static, which is why it is looked up only after
        // CreateRunWide. The table is loaded before the scene, so its rows are there when the room
        // starts.
        CDataKeeper keeper = CDataKeeper.instance ?? throw new Xunit.Sdk.XunitException("no data keeper");
        keeper.csvName = Room;
        keeper.loadObjectData();
        _host.Scenes.Load(Room);
        _host.Run(30, Dt);
    }

    public void Dispose()
    {
        // Run-wide state is static and would outlive this test, so it is reset before the next
        // test builds its own host. The temporary folder goes last.
        RunWideState.Reset();
        _overlay.Dispose();
    }

    /// <summary>
    /// Each name is both a root object in the room and the first step of the paths to that figure's
    /// parts.
    /// </summary>
    private static readonly string[] Names = ["Pimbo", "Lolo", "Bibi"];

    public static TheoryData<string> Characters => new(Names);

    [Theory]
    [MemberData(nameof(Characters))]
    public void Every_animation_state_set_by_the_viewer_shows_its_pose(string name)
    {
        SceneObject root = Find(name);
        CObjectViewer viewer = root.GetComponent<CObjectViewer>()!;
        Animator figure = Find(name + "/Figure").GetComponent<Animator>()!;
        // The position in this array is the number passed to changeAnimState, so the order
        // matters: 3 has to be Sit and 5 Sleep.
        string[] states = ["Idle", "Wave", "Laugh", "Sit", "Lie", "Sleep"];

        for (int s = 0; s < states.Length; s++)
        {
            ActionTable.Invoke(viewer, "changeAnimState", s);
            // The two frames let the number travel from the viewer to the animator and from there
            // to the parts before anything is read.
            _host.Run(2, Dt);

            Assert.Equal(s, viewer.animState);
            Assert.Equal(s, viewer.animator!.GetInteger("AnimState"));
            Assert.Equal(states[s], figure.CurrentStateName);
            // Laugh (2) is the one state that changes both eyes and mouth; Sleep (5) closes the
            // eyes and leaves the smile.
            Assert.Equal(s == 2 ? "happy" : s == 5 ? "closed" : "open", Picture(name + "/Figure/Eyes"));
            Assert.Equal(s == 2 ? "laugh" : "smile", Picture(name + "/Figure/Mouth"));
            bool sitting = s == 3;
            // Both pairs of feet stay in the figure, and the pose picks one by scale: the unused
            // pair is shrunk to 0 on X.
            Assert.Equal(sitting ? 0f : 1f, Find(name + "/Figure/Feet").LocalScale.X);
            Assert.Equal(sitting ? 1f : 0f, Find(name + "/Figure/FeetSitting").LocalScale.X);
            // Waving raises the right arm above the shoulder, laughing both arms out; otherwise they hang.
            (float low, float high) arm = s == 1 ? (78f, 112f) : s == 2 ? (45f, 62f) : (0f, 0f);
            Assert.InRange(Signed(Find(name + "/Figure/ArmRight").LocalAngle), arm.low, arm.high);
            // The left arm turns the other way, so its sign is flipped before the check. An angle
            // stored as 310 becomes -50, then 50, inside 45 to 62. In every state but Laugh the
            // range is 0 to 0, an exact rest.
            Assert.InRange(-Signed(Find(name + "/Figure/ArmLeft").LocalAngle), s == 2 ? 45f : 0f, s == 2 ? 62f : 0f);

            // The root's origin is the ground line that all three placements below are measured
            // from.
            float ground = root.Position.Y;
            Bounds body = Bounds(name + "/Figure/Body");
            if (s >= 4)
            {
                // Lying on its side across the origin, the body's flank on the ground line.
                Assert.Equal(90f, figure.Object.LocalAngle, 1);
                Assert.InRange(body.Min.Y, ground - 0.3f, ground);
                Assert.InRange((body.Min.X + body.Max.X) / 2 - root.Position.X, -0.4f, 0.4f);
            }
            else if (sitting)
            {
                // The body's outline (8 px above its picture's lower edge) rests on the origin: the seat.
                Assert.Equal(ground, body.Min.Y + 0.08f, 0.02f);
            }
            else
            {
                // Standing: the feet's outline (6 px above their picture's lower edge) is on the origin.
                Assert.Equal(ground, Bounds(name + "/Figure/Feet").Min.Y + 0.06f, 0.02f);
                Assert.True(body.Min.Y > ground + 0.05f, $"{name} {states[s]}: the body reaches the ground");
            }
        }
        Assert.Empty(_host.Log.Lines);
    }

    /// <summary>Action, value, part, and the picture the part then shows ("" for no hat: the hat is shrunk away).</summary>
    public static TheoryData<string, int, string, string> Faces => new()
    {
        { "changeSubAnimState1", 1, "Eyes", "closed" },
        { "changeSubAnimState1", 2, "Eyes", "wide" },
        { "changeSubAnimState1", 0, "Eyes", "open" },
        { "changeSubAnimState2", 1, "Mouth", "laugh" },
        { "changeSubAnimState2", 2, "Mouth", "o" },
        { "changeSubAnimState2", 0, "Mouth", "smile" },
        { "changeSubAnimState3", 1, "Hat", "night-cap" },
        { "changeSubAnimState3", 2, "Hat", "party-hat" },
        { "changeSubAnimState3", 0, "Hat", "" },
    };

    [Theory]
    [MemberData(nameof(Faces))]
    public void Each_sub_animation_state_sets_its_part_on_all_three(string action, int value, string part, string picture)
    {
        foreach (string name in Names)
        {
            CObjectViewer viewer = Find(name).GetComponent<CObjectViewer>()!;
            // From another value first, so the state is entered, not merely kept.
            ActionTable.Invoke(viewer, action, value == 1 ? 2 : 1);
            // Two frames let the first value take hold. A target of 1 is reached from 2, while 2
            // and 0 are both reached from 1.
            _host.Run(2, Dt);
            ActionTable.Invoke(viewer, action, value);
            _host.Run(2, Dt);

            SceneObject o = Find(name + "/Figure/" + part);
            // With no hat, X and Y must be exactly 0. Z is compared with itself, so any depth
            // scale passes.
            if (picture.Length == 0)
                Assert.Equal(Vector3.Zero with { Z = o.LocalScale.Z }, o.LocalScale);
            else
            {
                Assert.Equal(picture, Picture(o.Path));
                Assert.Equal(1f, o.LocalScale.X);
            }
        }
        Assert.Empty(_host.Log.Lines);
    }

    [Fact]
    public void Open_eyes_blink_now_and_then_and_not_all_three_at_once()
    {
        var closedFrames = new Dictionary<string, List<int>> { ["Pimbo"] = [], ["Lolo"] = [], ["Bibi"] = [] };
        // 60 * 8 is 480 frames. The picture is read before each step, so frame 0 is the room as
        // the constructor left it.
        for (int f = 0; f < 60 * 8; f++)
        {
            foreach ((string name, List<int> frames) in closedFrames)
            {
                if (Picture(name + "/Figure/Eyes") == "closed")
                    frames.Add(f);
            }
            _host.Step(Dt);
        }

        foreach ((string name, List<int> frames) in closedFrames)
        {
            // Two blinks of about 0.14 s in 8 s, each a few frames long.
            Assert.InRange(frames.Count, 10, 40);
            Assert.True(frames.Count < 60 * 8 / 10, $"{name}'s eyes are closed too long");
        }
        // The lists are compared frame by frame, so two characters may blink equally often as long
        // as they don't do so on the same frames.
        Assert.NotEqual(closedFrames["Pimbo"], closedFrames["Lolo"]);
        Assert.NotEqual(closedFrames["Lolo"], closedFrames["Bibi"]);
    }

    [Fact]
    public void A_room_with_the_three_characters_moving_steps_without_allocating()
    {
        // The viewers are looked up here because the query allocates, which must not happen inside
        // the measured stretch.
        CObjectViewer[] viewers = Names.Select(n => Find(n).GetComponent<CObjectViewer>()!).ToArray();
        ActionTable.Invoke(viewers[0], "changeAnimState", 1);
        ActionTable.Invoke(viewers[1], "changeAnimState", 2);
        ActionTable.Invoke(viewers[2], "changeAnimState", 5);
        ActionTable.Invoke(viewers[2], "changeSubAnimState3", 1);
        // Five seconds of warm-up come first, so that one-time allocations, such as lists growing
        // to their working size, are over before counting starts.
        _host.Run(300, Dt);

        // The counter covers the current thread only, and nothing but the 300 frames stands
        // between its two readings.
        long before = GC.GetAllocatedBytesForCurrentThread();
        _host.Run(300, Dt);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
    }

    [Fact]
    public void Pimbo_carried_onto_the_chair_sits_on_its_seat_and_stands_again_when_picked_up()
    {
        SceneObject pimbo = Find("Pimbo");
        SceneObject chair = Find("Chair");
        CObjectViewer viewer = pimbo.GetComponent<CObjectViewer>()!;

        // The finger takes him 1.2 above his origin, on the body and not at the feet. It lets go
        // 0.3 to the right of the chair's middle, so the equal X below proves that he was pulled
        // onto the seat.
        Drag(pimbo.Position + new Vector3(0, 1.2f, 0), chair.Position + new Vector3(0.3f, 1.6f, 0));
        _host.Run(60, Dt);

        Assert.Same(chair, pimbo.Parent);
        Assert.Equal(3, viewer.animState);
        // Once seated he is the chair's child, so his parts are found under Chair/Pimbo and no
        // longer under Pimbo.
        Assert.Equal("Sit", Find("Chair/Pimbo/Figure").GetComponent<Animator>()!.CurrentStateName);
        // The seat window's height puts the origin, and with it the sitting body, on the seat.
        Assert.Equal(chair.Position.X, pimbo.Position.X, 3);
        Assert.Equal(chair.Position.Y + 0.9f, pimbo.Position.Y, 3);
        Assert.Contains(_host.Audio.Headless!.Events, e => e.Kind == AudioEventKind.Started && e.Clip == "sfx/character-land");
        // A table may switch the touch box off and on again (a character asleep in bed, say): it is collider 0.
        Assert.Same(pimbo.GetComponent<BoxShape>(), Assert.Single(viewer.colliders));
        // The whole figure comes along, drawn in front of the chair.
        Assert.True(Find("Chair/Pimbo/Figure/Body").GetComponent<SpriteDrawer>()!.Order > chair.GetComponent<SpriteDrawer>()!.Order);

        // Seated he is lower above his origin, hence the grab at 0.8. The drop at x -3 is meant to
        // be clear of the chair, leaving him without a parent.
        Drag(pimbo.Position + new Vector3(0, 0.8f, 0), new Vector3(-3f, 0f, 0));
        Assert.Null(pimbo.Parent);
        Assert.Equal(0, viewer.animState);
        Assert.Contains(_host.Audio.Headless!.Events, e => e.Kind == AudioEventKind.Started && e.Clip == "sfx/pimbo-giggle");
        Assert.Empty(_host.Log.Lines);
    }

    [Fact]
    public void Lolo_put_in_the_bed_sleeps_under_its_blanket_in_her_night_cap_and_wakes_when_taken_out()
    {
        SceneObject lolo = Find("Lolo");
        SceneObject bed = Find("Bed");
        CObjectViewer viewer = lolo.GetComponent<CObjectViewer>()!;

        Drag(lolo.Position + new Vector3(0, 1.2f, 0), bed.Position + new Vector3(0.3f, 1.6f, 0));

        Assert.Same(bed, lolo.Parent);
        // 5 is the Sleep state and 1 the night cap; the bed has to set both.
        Assert.Equal((5, 1), (viewer.animState, viewer.subAnimState3));
        Assert.Equal("Sleep", Find("Bed/Lolo/Figure").GetComponent<Animator>()!.CurrentStateName);
        Assert.Equal("night-cap", Picture("Bed/Lolo/Figure/Hat"));
        Assert.Equal(bed.Position.Y + 0.5f, lolo.Position.Y, 3);
        // Every part of her lies in front of the bed's back and behind its blanket.
        int back = bed.GetComponent<SpriteDrawer>()!.Order;
        int blanket = bed.Find("Cover")!.GetComponent<SpriteDrawer>()!.Order;
        var parts = new List<SpriteDrawer>();
        lolo.GetComponentsInSubtree(parts, includeInactive: true);
        // The count guards the next check, which would also pass over an empty or incomplete list.
        // Inactive parts are counted too.
        Assert.Equal(10, parts.Count);
        // InRange includes its ends, so the +1 and -1 keep each part strictly between back and
        // blanket.
        Assert.All(parts, d => Assert.InRange(d.Order, back + 1, blanket - 1));

        Drag(lolo.Position + new Vector3(0, 0.8f, 0), new Vector3(-3f, 0f, 0));
        Assert.Null(lolo.Parent);
        // Leaving the bed must undo both states, so the cap comes off as well.
        Assert.Equal((0, 0), (viewer.animState, viewer.subAnimState3));
        Assert.Empty(_host.Log.Lines);
    }

    [Fact]
    public void The_sample_rows_of_the_scene_format_are_the_rows_this_room_plays()
    {
        string doc = File.ReadAllText(Path.Combine(RepoPaths.Root, "docs", "scene-format.md"));
        string[] table = File.ReadAllLines(Path.Combine(_content, "tables", Room + ".txt"));
        // Trimming removes indentation and a carriage return left by splitting on the line feed
        // alone; otherwise no row would equal a line of the table.
        string[] sample = doc.Split('\n').Select(l => l.Trim()).Where(l => l.StartsWith("home.", StringComparison.Ordinal)).ToArray();

        // Without this count, a document with no sample rows would pass. The check runs one way:
        // the table may hold rows that the document doesn't show.
        Assert.Equal(2, sample.Length);
        Assert.All(sample, row => Assert.Contains(row, table));
    }

    /// <summary>
    /// A wrong path fails here with its name, not later with a null reference. Paths start at the
    /// scene's root objects and change when an object gets a new parent.
    /// </summary>
    private SceneObject Find(string path) =>
        _host.Scenes.ActiveScene!.Find(path) ?? throw new Xunit.Sdk.XunitException($"no object at {path}");

    /// <summary>An angle from -180 to 180 degrees.</summary>
    private static float Signed(float degrees)
    {
        // The remainder keeps the sign of a negative angle in C#, so a turn is added and the
        // remainder taken again: -90 gives 270, then -90. 180 itself stays positive.
        float a = ((degrees % 360f) + 360f) % 360f;
        return a > 180f ? a - 360f : a;
    }

    private Bounds Bounds(string path) => Find(path).GetComponent<SpriteDrawer>()!.WorldBounds;

    /// <summary>The last part of the art name the part's drawer shows: "open" for "characters/face/eyes-open".</summary>
    private string Picture(string path)
    {
        string art = Find(path).GetComponent<SpriteDrawer>()!.Sprite!.ArtName;
        string last = art[(art.LastIndexOf('/') + 1)..];
        // Only eyes and mouth names are cut after the dash. Hats such as "night-cap" keep theirs,
        // as the Faces rows expect.
        int dash = last.IndexOf('-');
        return last.StartsWith("eyes-", StringComparison.Ordinal) || last.StartsWith("mouth-", StringComparison.Ordinal) ? last[(dash + 1)..] : last;
    }

    /// <summary>
    /// Only X and Y reach the replay script. The call also steps the host for a second after the
    /// finger lifts, so callers read a state that has had time to settle.
    /// </summary>
    private void Drag(Vector3 from, Vector3 to) => Finger.Drag(_host, from, to);
}
