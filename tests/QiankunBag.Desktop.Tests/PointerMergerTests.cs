/*
 * Feeds scripted frames to a PointerMerger and compares the pointer events it emits, written out
 * as text. A frame pairs the window system's queued events with the position and button state
 * polled at that moment, and the two may disagree. The table of cases covers short clicks, drags,
 * stray releases and a poll that lags behind; a separate test covers a release that never arrives.
 */
using QiankunBag.Desktop;

namespace QiankunBag.Desktop.Tests;

/// <summary>
/// The window system's button events and the polled pointer, frame by frame, become the game's pointer
/// events in order: however short a click, it is a press and a release where it happened.
/// </summary>
public class PointerMergerTests
{
    private static WindowPointerEvent Press(float x, float y) => new(WindowPointerKind.Press, x, y);
    /// <summary>
    /// Its coordinates are never expected in the output: a release is reported where the pointer
    /// is, as in the drag that ends at 80,30.
    /// </summary>
    private static readonly WindowPointerEvent Release = new(WindowPointerKind.Release, 0, 0);
    private static WindowPointerEvent Motion(float x, float y) => new(WindowPointerKind.Motion, x, y);

    /// <summary>One frame: what the window system reported, and the polled position and button.</summary>
    private sealed record Frame(WindowPointerEvent[] Events, float X, float Y, bool Down);

    /// <summary>
    /// One merger serves all the frames, so a press in one can be released in a later one. Events
    /// within a frame are joined by "; " and frames by " | ", which leaves a silent frame visible
    /// as an empty stretch between bars.
    /// </summary>
    private static string Run(params Frame[] frames)
    {
        var merger = new PointerMerger();
        var lines = new List<string>();
        foreach (var f in frames)
        {
            var got = new List<string>();
            merger.Feed(f.Events, f.X, f.Y, f.Down, (k, x, y) => got.Add(k switch
            {
                InputKind.PointerMove => $"move {x},{y}",
                InputKind.PointerDown => $"down {x},{y}",
                _ => $"up {x},{y}",
            }));
            lines.Add(string.Join("; ", got));
        }
        return string.Join(" | ", lines);
    }

    /// <summary>
    /// A polled position counts only once it changes. After a press at 100,100 with the poll still
    /// at 10,10, another poll of 10,10 gives no move, while a poll of 140,100 does.
    /// </summary>
    private static readonly Dictionary<string, (Frame[] frames, string expected)> Cases = new()
    {
        ["a click between two frames, never seen by the poll"] = (
            [new([Press(10, 20), Release], 10, 20, false)],
            "move 10,20; down 10,20; up 10,20"),
        ["two quick clicks in one frame stay two, in order"] = (
            [new([Press(10, 20), Release, Press(30, 20), Release], 30, 20, false)],
            "move 10,20; down 10,20; up 10,20; move 30,20; down 30,20; up 30,20"),
        ["a held drag follows the polled position and ends where the pointer is"] = (
            [new([Press(10, 20)], 10, 20, true), new([], 50, 25, true), new([Release], 80, 30, false)],
            "move 10,20; down 10,20 | move 50,25 | move 80,30; up 80,30"),
        ["the press happens where the last motion on the window put the pointer"] = (
            [new([Motion(5, 5), Motion(12, 14), Press(12, 14), Release], 12, 14, false)],
            "move 5,5; move 12,14; down 12,14; up 12,14"),
        ["a release whose press was on another window is not a click"] = (
            [new([Release], 10, 20, false), new([], 10, 20, false)],
            "move 10,20 | "),
        ["a second press before a release is not a second press"] = (
            [new([Press(10, 20), Press(10, 20)], 10, 20, true), new([Release], 10, 20, false)],
            "move 10,20; down 10,20 | up 10,20"),
        ["a move and a press that the poll has not caught up with stay where they were reported"] = (
            [new([Motion(100, 100), Press(100, 100)], 10, 10, false), new([], 10, 10, true), new([], 100, 100, true), new([Release], 100, 100, false)],
            "move 100,100; down 100,100 |  |  | up 100,100"),
        ["once the poll moves on, a held press follows it again"] = (
            [new([Press(100, 100)], 10, 10, false), new([], 140, 100, true), new([Release], 140, 100, false)],
            "move 100,100; down 100,100 | move 140,100 | up 140,100"),
    };

    /// <summary>
    /// Only the names go through the theory, since the private Frame type cannot appear in a public
    /// test method's signature. The test looks the frames up again by name.
    /// </summary>
    public static TheoryData<string> CaseNames => new(Cases.Keys);

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void Frames_become_pointer_events_in_order(string name)
    {
        var (frames, expected) = Cases[name];
        Assert.Equal(expected, Run(frames));
    }

    [Fact]
    public void A_release_that_never_arrives_lets_go_once_the_button_has_been_up_for_a_few_frames()
    {
        var frames = new List<Frame> { new([Press(10, 20)], 10, 20, true) };
        // The poll says the button is up, but no Release event comes with it.
        for (int i = 0; i < PointerMerger.MissingReleaseFrames; i++) frames.Add(new([], 10, 20, false));
        var got = Run(frames.ToArray()).Split(" | ");
        Assert.Equal("move 10,20; down 10,20", got[0]);
        // The release must come in the last of these frames, not sooner. If the limit were 3, the
        // parts would be the press, two empty frames and the release.
        Assert.All(got.Skip(1).SkipLast(1), f => Assert.Equal("", f));
        Assert.Equal("up 10,20", got[^1]);
    }
}
