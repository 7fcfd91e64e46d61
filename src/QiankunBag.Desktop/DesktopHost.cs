using QiankunBag.Engine;
using QiankunBag.Game;
using Raylib_cs;

namespace QiankunBag.Desktop;

/// <summary>The window and its frame loop: input, one world frame, drawing; or a screenshot after N frames.</summary>
internal static class DesktopHost
{
    private const string FontPackage = "fonts-lxgw-wenkai";

    /// <summary>The game's own assemblies, whose texts the fonts are loaded with.</summary>
    public static System.Reflection.Assembly[] GameAssemblies => [typeof(MainScene).Assembly, typeof(World).Assembly, typeof(DesktopHost).Assembly];

    public static int Run(DesktopOptions o, StartupTimeline? timeline = null)
    {
        var t = timeline ?? new StartupTimeline();
        var font = FontLocator.Find(o, AppContext.BaseDirectory, out var fontProblem);
        if (font == null)
        {
            Console.Error.WriteLine($"QiankunBag: {fontProblem}");
            Console.Error.WriteLine($"Install the Debian package {FontPackage} (sudo apt-get install {FontPackage}) or pass --font FILE.");
            return ExitCodes.MissingResource;
        }
        o = o with { FontFile = font };
        var content = ContentLocator.Find(o.ContentDir, AppContext.BaseDirectory);
        if (content == null)
        {
            Console.Error.WriteLine(o.ContentDir != null
                ? $"QiankunBag: content folder not found: {o.ContentDir}; pass --content DIR with the game's content"
                : $"QiankunBag: no 'content' folder beside or above {AppContext.BaseDirectory}; pass --content DIR");
            return ExitCodes.MissingResource;
        }

        var log = new GameLog { ToConsole = true, Capture = false };
        // a replay touches nothing in the data folder: no save read or written, the log on the console only
        bool replaying = o.ReplayFile != null;
        // a data folder that cannot be written (read-only, full) leaves the log on the console; the game
        // still starts, and its banner says that progress cannot be saved
        if (!replaying) log.OpenFile(Path.Combine(o.DataDir, "qiankun-bag.log"));
        using var world = new World(save: replaying ? SaveStore.InMemory(log) : SaveStore.InFolder(o.DataDir, log), log: log,
            seed: Environment.TickCount);
        log.Info($"乾坤袋 starting: data {o.DataDir}, content {content}, font {o.FontFile}");

        GameContent game;
        try { game = GameContent.Load(content); }
        catch (ContentException e)
        {
            log.Error(e.Message);
            Console.Error.WriteLine($"QiankunBag: the content folder {content} cannot be used ({e.Message}); fix it or pass --content DIR");
            return ExitCodes.MissingResource;
        }
        t.Mark("content loaded");
        ReplayFile? replay = null;
        if (o.ReplayFile != null)
        {
            try { replay = ReplayJson.ReadFile(o.ReplayFile, game.Hash); }
            catch (ReplayException e)
            {
                Console.Error.WriteLine($"QiankunBag: {o.ReplayFile}: {e.Message}");
                return ExitCodes.Failed;
            }
        }

        Dictionary<string, LookRecipe> looks;
        ItemLookSet itemLooks;
        try
        {
            looks = LookFile.LoadFolder(Path.Combine(content, "looks"));
            itemLooks = ItemLookFile.LoadFolder(Path.Combine(content, "looks", ItemLookFile.Folder));
        }
        catch (LookException e)
        {
            log.Error(e.Message);
            return ExitCodes.Failed;
        }
        t.Mark("look recipes read");
        // painting (or reading the painted pictures back) runs on worker threads while the window opens
        var pictures = new StartupPictures(looks, game.Items, itemLooks,
            new PictureCache(PictureCache.DefaultFolder(Environment.GetEnvironmentVariable), log), log);
        pictures.Begin(t);

        // --server wins; without it the game serves its own opponents, started once the first frame is up
        var server = o.ServerUrl != null || replaying ? null : new DeferredServer(o.DataDir, game, log, t);
        try { return RunWindow(o, world, new Art(game, pictures, replay), content, server, t); }
        finally { server?.Stop(); }
    }

    private static int RunWindow(DesktopOptions o, World world, Art art, string content, DeferredServer? server, StartupTimeline t)
    {
        var log = world.Log;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        var size = WindowSettings.OpeningSize(o, UserSettings.ForWorld(world));
        // the window library crashes the process when it finds no X display, so ask before it looks
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            log.Error("could not open a window: DISPLAY is not set (the game needs an X display or Xwayland)");
            return ExitCodes.Failed;
        }
        Raylib.InitWindow(size.x, size.y, "乾坤袋");
        if (!Raylib.IsWindowReady())
        {
            log.Error("could not open a window (is DISPLAY set?)");
            return ExitCodes.Failed;
        }
        t.Mark("window opened");
        try { return Loop(o, world, art, content, server, t); }
        finally { Raylib.CloseWindow(); }
    }

    /// <summary>The content, the pictures being painted for it, and the replay to open straight into, if any.</summary>
    private sealed record Art(GameContent Game, StartupPictures Pictures, ReplayFile? Replay);

    private static int Loop(DesktopOptions o, World world, Art art, string content, DeferredServer? server, StartupTimeline t)
    {
        Raylib.SetWindowMinSize(UserSettings.MinWindowSize.x, UserSettings.MinWindowSize.y);
        var pacing = new FramePacing(world.Log, fixedRate: o.ScreenshotFile != null);
        pacing.ApplyFrameRateCap(UserSettings.ForWorld(world).FrameRateCap);
        world.SetSingleton<IFrameRateControl>(pacing);
        world.SetSingleton<IDisplaySize>(new MonitorSize());
        // Escape belongs to the game's menus, not to closing the window.
        Raylib.SetExitKey(KeyboardKey.Null);

        var audio = RaylibAudio.Open(content, world.Log);
        world.Audio = audio;
        t.Mark("audio opened");
        using var sprites = new SpriteTextures(world.Log);
        sprites.Expect(art.Pictures.Sizes);
        // the first frame needs the looks; item pictures may follow a frame or two later, except in a
        // screenshot, which must show the same picture every time
        art.Pictures.WaitFor(sprites, all: o.ScreenshotFile != null);
        t.Mark("looks in textures");
        using var fonts = new FontCache(o.FontFile, world.Log, () => GameCharacters.Collect(content, GameAssemblies), exact: o.ScreenshotFile != null);
        using var renderer = new Renderer(sprites, fonts);
        using var input = new DesktopInput(X11PointerListener.TryOpen(GetWindowHandle(), world.Log));
        // full screen, the window's size and the frame-rate cap follow the settings from the scene's first announcement on
        var window = WindowSettings.Attach(world, o);
        if (o.Battle) world.Save.Save(SaveKeys.HasGuidedDone, true);
        var probe = o.Probe ? new FrameProbe(world, fonts) { PicturesTaken = () => art.Pictures.Taken, Pictures = sprites.Describe } : null;
        if (probe != null && !FrameProbe.PrepareSave(world, art.Game, o.DataDir)) return ExitCodes.BadOptions;
        // a replay of its own has no game beneath it: leaving it quits
        var scene = art.Replay == null ? MainScene.Build(world, art.Game) : null;
        if (scene != null)
        {
            probe?.Attach(scene);
            scene.Battle.Request.url = o.ServerUrl != null ? o.ServerUrl.ToString().TrimEnd('/') : "";
        }
        var demo = o.Battle && scene != null ? BattleDemo.Attach(world, scene) : null;
        var stage = ReplayStage.Of(world) ?? new ReplayStage(world, art.Game);
        input.Queue.KeyHandler = e =>
        {
            // a replay takes the keys, all but full screen, which stays the window's
            if (stage.Current is { } shown && KeyboardInput.Map((KeyboardKey)e.Key) is not GameKey.F11)
            {
                if (e.Kind == InputKind.KeyDown && KeyboardInput.Map((KeyboardKey)e.Key) is { } key) shown.HandleKey(key);
            }
            else KeyboardInput.Handle(world, e);
        };
        if (art.Replay != null)
        {
            var first = Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            world.Screen.Width = Math.Max(1, first.Width);
            world.Screen.Height = Math.Max(1, first.Height);
            if (stage.Open(art.Replay, ReplayStage.TitleOf(art.Replay)) is { } problem)
            {
                Console.Error.WriteLine($"QiankunBag: {o.ReplayFile}: {problem}");
                return ExitCodes.Failed;
            }
        }
        t.Mark("scene built");

        using var signals = QuitSignals.Listen(world);
        int frame = 0;
        var opening = Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        var warmUp = WarmUp.Start(content, fonts, world.Log, screenshot: o.ScreenshotFile != null, opening.Width, opening.Height, world, scene,
            startDone: () => art.Pictures.AllTaken && (server == null || server.Started));
        try
        {
            while (!Raylib.WindowShouldClose() && !world.QuitRequested)
            {
                var box = Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
                world.Screen.Width = Math.Max(1, box.Width);
                world.Screen.Height = Math.Max(1, box.Height);
                // while a replay shows, its world runs, takes the input and is drawn; the game's stands still
                var shown = stage.Current?.World ?? world;
                if (shown != world)
                {
                    shown.Screen.Width = world.Screen.Width;
                    shown.Screen.Height = world.Screen.Height;
                }
                if (probe == null)
                {
                    KeyboardInput.Collect(input.Queue);
                    input.Feed(shown, box);
                }
                probe?.BeginFrame();
                // Screenshots step a fixed 1/60 s so the same frame count shows the same picture; a long stall
                // (a dragged window) counts as a quarter second at most.
                float dt = o.ScreenshotFile != null ? 1f / 60 : MathF.Min(Raylib.GetFrameTime(), 0.25f);
                if (stage.Current != null)
                {
                    stage.Frame(frame == 0 ? 0 : dt);
                    if (stage.Left && art.Replay != null) return ExitCodes.Ok;
                    shown = stage.Current?.World ?? world;
                }
                else world.RunFrame(frame == 0 ? 0 : dt);
                if (frame == 0) t.Mark("first world frame");
                probe?.WorldDone();
                audio.Update();
                window.Frame(dt);

                if (!art.Pictures.AllTaken) art.Pictures.TakeReady(sprites);
                Raylib.BeginDrawing();
                renderer.Draw(shown, box);
                frame++;
                probe?.EndFrame(renderer.LastFrame, renderer.Counts);
                if (frame == 1) FirstFrameDrawn(o, world, scene, server, t);
                // a battle's picture counts from its opening; without an opponent after a minute it is taken anyway
                bool due = demo == null ? frame >= o.Frames : demo.FramesSinceOpening >= o.Frames || frame >= o.Frames + 3600;
                if (o.ScreenshotFile != null && due)
                {
                    bool ok = WriteScreenshot(o.ScreenshotFile, world.Log);
                    Raylib.EndDrawing();
                    return ok ? ExitCodes.Ok : ExitCodes.Failed;
                }
                warmUp.Frame(frame);
                Raylib.EndDrawing();
                pacing.Update();
                if (probe is { Done: true } || frame >= o.QuitAfterFrames) return ExitCodes.Ok;
            }
            return ExitCodes.Ok;
        }
        finally
        {
            stage.Current?.Dispose();
            ZzReplayRecorder.Of(world)?.WaitForWrites();
            window.Remember();
            if (audio is IDisposable d) d.Dispose();
            world.Log.Info($"乾坤袋 stopping after {frame} frames");
        }
    }

    private static unsafe IntPtr GetWindowHandle() => (IntPtr)Raylib.GetWindowHandle();

    private static void FirstFrameDrawn(DesktopOptions o, World world, MainSceneRefs? scene, DeferredServer? server, StartupTimeline t)
    {
        Rlgl.DrawRenderBatchActive();
        t.Mark("first frame drawn");
        if (o.Timings) Console.Write(t.Report());
        // the server's own start (a second of JIT and SQLite) runs beside the game instead of before it
        if (scene != null) server?.Begin(url => world.MainThread.Post(() => scene.Battle.Request.url = url));
    }

    /// <summary>Reads the frame just drawn (before the buffers swap) and writes it as a PNG.</summary>
    private static bool WriteScreenshot(string path, GameLog log)
    {
        Rlgl.DrawRenderBatchActive();
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var img = Raylib.LoadImageFromScreen();
        bool ok = Raylib.ExportImage(img, path);
        Raylib.UnloadImage(img);
        if (ok) log.Info($"screenshot written to {path}");
        else log.Error($"could not write the screenshot {path}");
        return ok;
    }
}
