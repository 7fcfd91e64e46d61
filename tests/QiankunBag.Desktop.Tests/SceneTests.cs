using QiankunBag.Desktop;
using QiankunBag.Engine;

namespace QiankunBag.Desktop.Tests;

public class SceneTests
{
    [Fact]
    public void DraggingMovesTheImageByThePointerInLayoutUnits()
    {
        using var world = new World();
        world.RethrowComponentErrors = true;
        world.Screen.width = 1280;
        world.Screen.height = 720; // 1080-unit canvas: 1.5 units per pixel
        StartScene.Build(world);
        world.RunFrame(0);
        var cloud = world.FindObjectOfType<DraggableImage>()!.rectTransform;
        var before = cloud.anchoredPosition;
        var at = cloud.position;

        world.Input.PointerDown(at);
        world.Input.PointerMove(at + new Float2(40, 0));   // past the drag threshold
        world.Input.PointerMove(at + new Float2(100, -60));
        world.Input.PointerUp(at + new Float2(100, -60));

        var moved = cloud.anchoredPosition - before;
        Assert.Equal(150, moved.x, 3);
        Assert.Equal(-90, moved.y, 3);
        Assert.Equal(at + new Float2(100, -60), cloud.position);
    }

    [Fact]
    public void TheStartButtonWorksAndTheGreyedOneDoesNot()
    {
        using var world = new World();
        world.RethrowComponentErrors = true;
        world.Screen.width = 1920;
        world.Screen.height = 1080;
        StartScene.Build(world);
        world.RunFrame(0);
        var buttons = world.FindObjectsOfType<Button>();
        var start = buttons.Single(b => b.name == "StartButton");
        var online = buttons.Single(b => b.name == "OnlineButton");
        var bar = world.FindObjectOfType<ProgressBar>()!;
        Assert.False(online.interactable);

        foreach (var b in new[] { online, start })
        {
            var p = b.rectTransform.position;
            world.Input.PointerDown(p);
            world.Input.PointerUp(p);
        }
        Assert.Equal(0.4f, bar.BarTarget, 4);
        Assert.Equal(["click"], ((SilentAudio)world.Audio).Played);
    }
}
