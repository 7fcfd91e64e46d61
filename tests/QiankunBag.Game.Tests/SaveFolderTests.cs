/*
 * Plays two games in turn over one save folder to show that a run survives on disk. The first
 * scene puts an item in the bag, wins three battles and is disposed; the second opens its own
 * store on the same folder and must show the same bag, character and gold label. The scenes share
 * no store or world, so what the second one knows of the run comes from the folder.
 */
using QiankunBag.Engine;

namespace QiankunBag.Game.Tests;

public sealed class SaveFolderTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "qiankun-bag-test-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The field only makes up a path, so the folder may be missing if a test stops early, and
        // Directory.Delete throws on a missing folder.
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void A_second_game_on_the_same_folder_finds_the_same_bag_and_character()
    {
        var id = SceneFixture.Content.Items.items[0].id;
        // The block form matters: this game must be disposed before the second store opens the
        // folder.
        using (var first = new SceneFixture(SaveStore.InFolder(_folder, new GameLog())).Start())
        {
            var data = SceneFixture.Content.Items.GetItemById(id)!;
            var item = ItemTemplates.NewItem(first.World, first.S.ItemTemplate, first.S.Bag.ItemContainer, data, 1);
            first.S.Bag.PlaceItem(item, new Int2(0, 1));
            ZzCharacterStateEvent.Trigger(first.World, CharacterStatus.BattleWin, 0);
            ZzCharacterStateEvent.Trigger(first.World, CharacterStatus.BattleWin, 0);
            ZzCharacterStateEvent.Trigger(first.World, CharacterStatus.BattleWin, 0);
            first.Host.RunFor(0.2f);
            Assert.Equal(new Int2(3, 4), first.S.Bag.size);
        }

        using var second = new SceneFixture(SaveStore.InFolder(_folder, new GameLog())).Start();
        var info = second.Info;
        Assert.Equal((CharacterLevel.Zhuji, CharacterLittleLevel.Qq, 120, 3), (info.level, info.littleLevel, info.gold, info.winCount));
        Assert.Equal(new Int2(3, 4), second.S.Bag.size);
        var items = second.S.Bag.GetEquippedItems();
        var only = Assert.Single(items);
        // Location holds the row in x and the column in y, so the item is looked up again with
        // SlotAt(0, 1).
        Assert.Equal((id, new Int2(0, 1), 1), (only.itemData!.id, only.Location, only.ItemLevel));
        Assert.Same(only, second.S.Bag.SlotAt(0, 1)!.item);
        Assert.Equal("120", second.S.InfoPanel.gold!.text);
    }
}
