/*
 * Checks that item 101 reads and writes the gold of the progress record, while item 102 lives in
 * the ItemController alone. It works on the shared DataController.Instance, which must be loaded
 * before the items are.
 */
using Gumbop;

namespace Gameplay.Tests.Data;

public class ItemControllerTests
{
    [Fact]
    public async Task GoldIsBackedByTheProgressRecordOtherItemsOnlyByTheInventory()
    {
        using var dir = new TempDataDir();
        DataController.SongCountSource = () => 3;
        try
        {
            var dc = DataController.Instance;
            dc.CreateStorage();
            await dc.LoadData();
            var items = new ItemController();
            items.LoadData();
            Assert.Equal(0, items.GetItemValue(101));
            items.AddItem(101, 30);
            Assert.Equal(30, dc.Gold);
            Assert.Equal(30, items.GetItemValue(101));
            items.AddItem(102, 2);
            Assert.Equal(2, items.GetItemValue(102));
            Assert.True(items.UseItem(102, 5));
            Assert.Equal(-3, items.GetItemValue(102));  // no check for a negative result
            // Using an item that was never added returns false, unlike overdrawing one that is
            // held.
            Assert.False(items.UseItem(999));
            // Changes to the other items leave the gold alone.
            Assert.Equal(30, dc.Gold);
            while (DataController.PendingSaves > 0) await Task.Delay(1);
        }
        finally { DataController.SongCountSource = () => SoundManager.Instance.BuiltInSongCount; }
    }
}
