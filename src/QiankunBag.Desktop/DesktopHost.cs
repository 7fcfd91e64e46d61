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
                ? $"QiankunBag: content folder not found: {o.ContentDir}"
                : $"QiankunBag: no 'content' folder beside or above {AppContext.BaseDirectory}; pass --content DIR");
            return ExitCodes.MissingResource;
        }

        var log = new GameLog { ToConsole = true, Capture = false };
        // a data folder that cannot be written (read-only, full) leaves the log on the console; the game
        // still starts, and its banner says that progress cannot be saved
        log.OpenFile(Path.Combine(o.DataDir, "qiankun-bag.log"));
        using var world = new World(save: SaveStore.InFolder(o.DataDir, log), log: log, seed: Environment.TickCount);
        log.Info($"乾坤袋 starting: data {o.DataDir}, content {content}, font {o.FontFile}");

        GameContent game;
        try { game = GameContent.Load(content); }
        catch (ContentException e)
        {
            log.Error(e.Message);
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
        var size = WindowSettings.OpeningSize(o, UserSettings.ForWorld(world));
        Raylib.InitWindow(size.x, size.y, "乾坤袋");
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
        Raylib.SetWindowMinSize(UserSettings.MinWindowSize.x, UserSettings.MinWindowSize.y);
        // Escape belongs to the game's menus, not to closing the window.
        Raylib.SetExitKey(KeyboardKey.Null);

        var audio = RaylibAudio.Open(content, world.Log);
        world.Audio = audio;
        using var sprites = new SpriteTextures(art.Looks, world.Log);
        ItemPictures.PaintInto(sprites, art.Game.Items, art.ItemLooks);
        using var fonts = new FontCache(o.FontFile, world.Log);
        var renderer = new Renderer(sprites, fonts);
        var input = new DesktopInput();
        // the frame-rate cap and full screen follow the settings from the scene's first announcement on
        var window = WindowSettings.Attach(world, o);
        var scene = MainScene.Build(world, art.Game);
        scene.Battle.Request.url = serverUrl;

        int frame = 0;
        try
        {
            while (!Raylib.WindowShouldClose() && !world.QuitRequested)
            {
                var box = Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
                world.Screen.width = Math.Max(1, box.Width);
                world.Screen.height = Math.Max(1, box.Height);
                input.Feed(world, box);
                KeyboardInput.Feed(world);
                // Screenshots step a fixed 1/60 s so the same frame count shows the same picture; a long stall
                // (a dragged window) counts as a quarter second at most.
                float dt = o.ScreenshotFile != null ? 1f / 60 : MathF.Min(Raylib.GetFrameTime(), 0.25f);
                world.RunFrame(frame == 0 ? 0 : dt);
                window.Frame(dt);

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
            window.Remember();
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
