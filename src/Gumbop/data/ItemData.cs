/*
 * Pairs an item id with a mutable count for ItemController's inventory, and casts enum members to
 * the plain ints used as ids.
 */
namespace Gumbop;

public enum EItemType
{
    Gold = 101,
    Star = 102,
}

/// <summary>One inventory counter.</summary>
public class ItemData
{
    public int ItemId;
    public int ItemValue;

    public ItemData(int itemId, int itemValue)
    {
        ItemId = itemId;
        ItemValue = itemValue;
    }
}

public static partial class EnumExtensions
{
    public static int ToInt(this EItemType type) => (int)type;
    public static int ToInt(this ReddotType type) => (int)type;
}
