/*
 * Keeps item counts in an in-memory list searched by id, with gold also written to DataController
 * and saved when it is added.
 */
using Gumbop.Engine;
namespace Gumbop;

/// <summary>Item counters by id; only gold (101) is backed by the saved progress.</summary>
public class ItemController : Singleton<ItemController>
{
    public List<ItemData> inventory = new();

    /// <summary>
    /// Call once, before gold is added: this appends without looking for an existing entry, and
    /// lookups stop at the first match, so a second gold entry would be ignored.
    /// </summary>
    public void LoadData() => inventory.Add(new ItemData(EItemType.Gold.ToInt(), DataController.Instance.Gold));

    public void AddItem(int itemId, int itemValue)
    {
        if (itemId == EItemType.Gold.ToInt())
        {
            DataController.Instance.Gold += itemValue;
            _ = DataController.Instance.SaveData();
        }
        var item = inventory.Find(i => i.ItemId == itemId);
        if (item != null) item.ItemValue += itemValue;
        else inventory.Add(new ItemData(itemId, itemValue));
    }

    public int GetItemValue(int itemId) => inventory.Find(i => i.ItemId == itemId)?.ItemValue ?? 0;

    public bool UseItem(int itemId, int itemValue = 1)
    {
        var item = inventory.Find(i => i.ItemId == itemId);
        if (item == null) return false;
        item.ItemValue -= itemValue;
        return true;
    }
}
