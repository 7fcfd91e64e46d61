using QiankunBag.Engine;
using QiankunBag.Game;
using Raylib_cs;

namespace QiankunBag.Desktop;

/// <summary>The window and its frame loop: input, one world frame, drawing; or a screenshot after N frames.</summary>
internal static class DesktopHost
{
    private const string FontPackage = "fonts-lxgw-wenkai";

    public static int Run(DesktopOptions o)
    {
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
                ? $"QiankunBag: content folder not found: {o.ContentDir}"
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

        // --server wins; without it the game serves its own opponents
        var embedded = o.ServerUrl == null ? EmbeddedServer.Start(o.DataDir, game, log) : null;
        string serverUrl = o.ServerUrl != null ? o.ServerUrl.ToString().TrimEnd('/') : embedded?.BaseUrl ?? "";
        try { return RunWindow(o, world, game, looks, itemLooks, content, serverUrl); }
        finally { EmbeddedServer.Stop(embedded, log); }
    }

    private static int RunWindow(DesktopOptions o, World world, GameContent game, Dictionary<string, LookRecipe> looks,
        ItemLookSet itemLooks, string content, string serverUrl)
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
        try { return Loop(o, world, new Art(looks, game, itemLooks), content, serverUrl); }
        finally { Raylib.CloseWindow(); }
    }

    /// <summary>What is painted once the window exists, and the content the pictures are painted for.</summary>
    private sealed record Art(Dictionary<string, LookRecipe> Looks, GameContent Game, ItemLookSet ItemLooks);

    private static int Loop(DesktopOptions o, World world, Art art, string content, string serverUrl)
    {
        Raylib.SetWindowMinSize(320, 180);
        Raylib.SetTargetFPS(60);
        // Escape belongs to the game's menus, not to closing the window.
        Raylib.SetExitKey(KeyboardKey.Null);

        var audio = RaylibAudio.Open(content, world.Log);
        world.Audio = audio;
        using var sprites = new SpriteTextures(art.Looks, world.Log);
        ItemPictures.PaintInto(sprites, art.Game.Items, art.ItemLooks);
        using var fonts = new FontCache(o.FontFile, world.Log);
        var renderer = new Renderer(sprites, fonts);
        var input = new DesktopInput();
        var scene = MainScene.Build(world, art.Game);
        scene.Battle.Request.url = serverUrl;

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

                Raylib.BeginDrawing();
                renderer.Draw(world, box);
                frame++;
                if (o.ScreenshotFile != null && frame >= o.Frames)
                {
                    bool ok = WriteScreenshot(o.ScreenshotFile, world.Log);
                    Raylib.EndDrawing();
                    return ok ? ExitCodes.Ok : ExitCodes.Failed;
                }
                Raylib.EndDrawing();
            }
            return ExitCodes.Ok;
        }
        finally
        {
            if (audio is IDisposable d) d.Dispose();
            world.Log.Info($"乾坤袋 stopping after {frame} frames");
        }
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
