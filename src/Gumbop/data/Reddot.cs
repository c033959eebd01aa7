using Gumbop.Engine;
using Gumbop.Engine.UI;

namespace Gumbop;

/// <summary>Key bases of the notification dots.</summary>
public enum ReddotType
{
    None = 0,
    StoryHome = 1,
    MusicHome = 2,
    MusicPanel = 1000,
}

public interface IReddotStrategy
{
    bool IsOn();
}

/// <summary>Never on: the rule of inner nodes, which go by their children.</summary>
public class BaseReddotStrategy : IReddotStrategy
{
    public virtual bool IsOn() => false;
}

/// <summary>On once the first star picture of the story book can be opened, until the book is opened.</summary>
public class StoryReddotStrategy : IReddotStrategy
{
    public bool IsOn()
    {
        var data = DataController.Instance;
        return !data.IsWatchedReddot((int)ReddotType.StoryHome)
               && data.SumStar >= TableLoader.CommonValue(StoryRules.FirstPictureKey);
    }
}

/// <summary>On for a song that became playable and was not started since.</summary>
public class MusicReddotStrategy : IReddotStrategy
{
    public readonly int value = -1;

    public MusicReddotStrategy(int value)
    {
        this.value = value;
    }

    public bool IsOn()
    {
        var data = DataController.Instance;
        var watched = data.IsWatchedReddot((int)ReddotType.MusicPanel + value);
        var c = SoundManager.Instance.GetData(value + 1).Cond_Star;
        if (c == SongListData.CondAd) return !watched && data.IsUnlock(value);
        if (c <= 0) return false;
        return !watched && data.SumStar >= c;
    }
}

/// <summary>One node of the dot tree: a leaf decides by its rule, an inner node by its children.</summary>
public class Reddot
{
    public int Key = -1;
    public int ParentKey = -1;
    public readonly List<int> ChildrenKeys = new();
    public IReddotStrategy Checker = new BaseReddotStrategy();

    public bool IsOn()
    {
        if (ChildrenKeys.Count == 0) return Checker.IsOn();
        foreach (var child in ChildrenKeys)
        {
            if (ReddotManager.Instance.IsOn(child)) return true;
        }
        return false;
    }
}
