using QiankunBag.Engine;
using QiankunBag.Game;

namespace QiankunBag.Desktop;

/// <summary>
/// The start's work that runs beside the player's first frames instead of in them: a battle fought unseen
/// (<see cref="BattleRehearsal"/>), which compiles the battle's code and notes the font sizes a battle shows,
/// or, compiled ahead of time, those sizes read off the scene (<see cref="BattleTexts"/>) once the start menu
/// has gone; those sizes rasterised before a battle asks for them; and, once the start is over, the memory it freed
/// given back to the system (<see cref="NativeHeap"/>), and again after each later batch of font sizes. The
/// host starts it beside the first frame and lets it look once a frame, just before the buffers swap.
/// </summary>
internal sealed class WarmUp
{
    // about two seconds in the pictures are in, the fonts rasterised, the server up; the trim comes sooner when
    // they are seen to be, so the start's garbage does not stay resident for the menu's first seconds
    private const int TrimAtFrame = 120, EarliestTrim = 20;

    private readonly FontCache _fonts;
    private readonly GameLog _log;
    private readonly Task<BattleRehearsal.Outcome>? _rehearsal;
    private readonly Func<List<(int pixels, string text)>>? _survey;
    private readonly Func<bool> _menuGone, _startDone;
    private readonly bool _trims;
    private bool _prepared, _trimmed, _fontsBusy;

    private WarmUp(FontCache fonts, GameLog log, Task<BattleRehearsal.Outcome>? rehearsal, Func<List<(int, string)>>? survey,
        Func<bool> menuGone, Func<bool> startDone, bool trims)
    {
        _startDone = startDone;
        _fonts = fonts;
        _log = log;
        _rehearsal = rehearsal;
        _survey = survey;
        _menuGone = menuGone;
        _trims = trims;
    }

    /// <summary>
    /// Starts the rehearsal beside the first frame, not after it: the code the second frame runs for the first
    /// time (the Starts of what the first frame made) is then compiled on its thread, not in that frame, and the
    /// first frame takes as long as before. A screenshot shows no battle of the player's and lives a moment
    /// only: it warms nothing up. Without a rehearsal the battle's sizes wait for the start menu to go, so that
    /// the menu holds only its own; a player reaches a battle through the shop, seconds later.
    /// </summary>
    public static WarmUp Start(string content, FontCache fonts, GameLog log, bool screenshot, int width, int height,
        World world, MainSceneRefs? scene, Func<bool> startDone)
    {
        var rehearsal = screenshot || !JitWarmUp.Enabled ? null : BattleRehearsal.Start(content, log, width, height);
        Func<List<(int, string)>>? survey = screenshot || rehearsal != null || scene == null ? null : () => BattleTexts.Survey(world, scene);
        return new WarmUp(fonts, log, rehearsal, survey, () => FlowAssembly.FindStartMenu(world) is not { activeInHierarchy: true },
            startDone, trims: !screenshot);
    }

    /// <summary>Once a frame, after the drawing and before the swap, whose wait for the rasteriser a collection then runs in.</summary>
    public void Frame(int frame)
    {
        // the sizes the rehearsal showed (the battle's among them) are rasterised before a battle asks for them
        if (!_prepared && _rehearsal is { IsCompletedSuccessfully: true } done)
        {
            _prepared = true;
            _fonts.Prepare(done.Result.Texts.OrderBy(t => t.pixels));
        }
        else if (!_prepared && _survey != null && _menuGone())
        {
            _prepared = true;
            _fonts.Prepare(_survey());
        }
        // once the start's work is done (pictures in, fonts rasterised, the server up, the rehearsal over)
        if (!_trimmed && _trims && (frame >= TrimAtFrame || frame >= EarliestTrim && !_fonts.Busy && _startDone())
            && _rehearsal is null or { IsCompleted: true })
        {
            NativeHeap.Trim(_log);
            _trimmed = true;
            _fontsBusy = _fonts.Busy;
        }
        // font sizes made since (the battle's, a resize's) freed their working memory: give it back
        else if (_trimmed)
        {
            bool busy = _fonts.Busy;
            if (_fontsBusy && !busy) NativeHeap.TrimNative();
            _fontsBusy = busy;
        }
    }
}
