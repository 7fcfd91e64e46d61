using QiankunBag.Engine;
using QiankunBag.Game;
using Raylib_cs;

namespace QiankunBag.Desktop;

/// <summary>The window and its frame loop: input, one world frame, drawing; or a screenshot after N frames.</summary>
internal static class DesktopHost
{
    private const string FontPackage = "fonts-lxgw-wenkai";

    public static int Run(DesktopOptions o, StartupTimeline? timeline = null)
    {
        var t = timeline ?? new StartupTimeline();
        if (!File.Exists(o.FontFile))
        {
            Console.Error.WriteLine($"QiankunBag: font file not found: {o.FontFile}");
            Console.Error.WriteLine($"Install the Debian package {FontPackage} (sudo apt-get install {FontPackage}) or pass --font FILE.");
            return ExitCodes.MissingResource;
        }
        var content = ContentLocator.Find(o.ContentDir, AppContext.BaseDirectory);
        if (content == null)
        {
            Console.Error.WriteLine(o.ContentDir != null
                ? $"QiankunBag: content folder not found: {o.ContentDir}; pass --content DIR with the game's content"
                : $"QiankunBag: no 'content' folder beside or above {AppContext.BaseDirectory}; pass --content DIR");
            return ExitCodes.MissingResource;
        }

        var log = new GameLog { ToConsole = true, Capture = false };
        log.OpenFile(Path.Combine(o.DataDir, "qiankun-bag.log"));
        using var world = new World(save: SaveStore.InFolder(o.DataDir, log), log: log, seed: Environment.TickCount);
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
        var server = o.ServerUrl != null ? null : new DeferredServer(o.DataDir, game, log, t);
        try { return RunWindow(o, world, new Art(game, pictures), content, server, t); }
        finally { server?.Stop(); }
    }

    private static int RunWindow(DesktopOptions o, World world, Art art, string content, DeferredServer? server, StartupTimeline t)
    {
        var log = world.Log;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(o.WindowWidth, o.WindowHeight, "乾坤袋");
        if (!Raylib.IsWindowReady())
        {
            log.Error("could not open a window (is DISPLAY set?)");
            return ExitCodes.Failed;
        }
        t.Mark("window opened");
        try { return Loop(o, world, art, content, server, t); }
        finally { Raylib.CloseWindow(); }
    }

    /// <summary>The content, and the pictures being painted for it.</summary>
    private sealed record Art(GameContent Game, StartupPictures Pictures);

    private static int Loop(DesktopOptions o, World world, Art art, string content, DeferredServer? server, StartupTimeline t)
    {
        Raylib.SetWindowMinSize(320, 180);
        var pacing = new FramePacing(world.Log, fixedRate: o.ScreenshotFile != null);
        pacing.ApplyFrameRateCap(FramePacing.SavedCap(world.Save, world.Log));
        world.SetSingleton<IFrameRateControl>(pacing);
        // Escape belongs to the game's menus, not to closing the window.
        Raylib.SetExitKey(KeyboardKey.Null);

        var audio = RaylibAudio.Open(content, world.Log);
        world.Audio = audio;
        t.Mark("audio opened");
        using var sprites = new SpriteTextures(world.Log);
        sprites.Expect(art.Pictures.Names);
        // the first frame needs the looks; item pictures may follow a frame or two later, except in a
        // screenshot, which must show the same picture every time
        art.Pictures.WaitFor(sprites, all: o.ScreenshotFile != null);
        t.Mark("looks in textures");
        using var fonts = new FontCache(o.FontFile, world.Log);
        var renderer = new Renderer(sprites, fonts);
        using var input = new DesktopInput(X11PointerListener.TryOpen(GetWindowHandle(), world.Log));
        if (o.Battle) world.Save.Save(SaveKeys.HasGuidedDone, true);
        var scene = MainScene.Build(world, art.Game);
        scene.Battle.Request.url = o.ServerUrl != null ? o.ServerUrl.ToString().TrimEnd('/') : "";
        if (o.Battle) BattleDemo.Attach(world, scene);
        t.Mark("scene built");

        int frame = 0;
        try
        {
            while (!Raylib.WindowShouldClose() && !world.QuitRequested)
            {
                // Borderless full screen keeps the desktop's video mode, so toggling never resizes the monitor.
                if (Raylib.IsKeyPressed(KeyboardKey.F11)) Raylib.ToggleBorderlessWindowed();

                var box = Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
                world.Screen.width = Math.Max(1, box.Width);
                world.Screen.height = Math.Max(1, box.Height);
                input.Feed(world, box);
                // Screenshots step a fixed 1/60 s so the same frame count shows the same picture; a long stall
                // (a dragged window) counts as a quarter second at most.
                float dt = o.ScreenshotFile != null ? 1f / 60 : MathF.Min(Raylib.GetFrameTime(), 0.25f);
                world.RunFrame(frame == 0 ? 0 : dt);
                audio.Update();

                if (!art.Pictures.AllTaken) art.Pictures.TakeReady(sprites);
                Raylib.BeginDrawing();
                renderer.Draw(world, box);
                frame++;
                if (frame == 1) FirstFrameDrawn(o, world, scene, server, t);
                if (o.ScreenshotFile != null && frame >= o.Frames)
                {
                    bool ok = WriteScreenshot(o.ScreenshotFile, world.Log);
                    Raylib.EndDrawing();
                    return ok ? ExitCodes.Ok : ExitCodes.Failed;
                }
                Raylib.EndDrawing();
                pacing.Update();
            }
            return ExitCodes.Ok;
        }
        finally
        {
            if (audio is IDisposable d) d.Dispose();
            world.Log.Info($"乾坤袋 stopping after {frame} frames");
        }
    }

    private static unsafe IntPtr GetWindowHandle() => (IntPtr)Raylib.GetWindowHandle();

    private static void FirstFrameDrawn(DesktopOptions o, World world, MainSceneRefs scene, DeferredServer? server, StartupTimeline t)
    {
        Rlgl.DrawRenderBatchActive();
        t.Mark("first frame drawn");
        if (o.Timings) Console.Write(t.Report());
        // the server's own start (a second of JIT and SQLite) runs beside the game instead of before it
        server?.Begin(url => world.MainThread.Post(() => scene.Battle.Request.url = url));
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
