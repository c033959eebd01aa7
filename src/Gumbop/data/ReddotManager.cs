using Gumbop.Engine;
using Gumbop.Engine.UI;

namespace Gumbop;

/// <summary>The tree of notification dots. Built once at loading; states are derived on every query.</summary>
public class ReddotManager : MonoSingleton<ReddotManager>
{
    public readonly Dictionary<int, Reddot> DictReddot = new();

    public override void Init()
    {
        base.Init();
        DictReddot.Clear();
        Add((int)ReddotType.StoryHome, new StoryReddotStrategy());
        Add((int)ReddotType.MusicHome, new BaseReddotStrategy());
        // Only built-in songs have dots: a dot is keyed by song position, which a player's song does not keep.
        var count = SoundManager.Instance.BuiltInSongCount;
        for (var i = 0; i < count; i++)
            Add((int)ReddotType.MusicPanel, i, (int)ReddotType.MusicHome, new MusicReddotStrategy(i));
    }

    public void Add(int key, IReddotStrategy reddotStrategy)
    {
        DictReddot.Add(key, new Reddot { Key = key, ParentKey = -1, Checker = reddotStrategy });
    }

    public void Add(int key, int parentKey, IReddotStrategy reddotStrategy)
    {
        // The parent must already be present or this indexer throws, so Init adds MusicHome before
        // the songs.
        DictReddot[parentKey].ChildrenKeys.Add(key);
        DictReddot.Add(key, new Reddot { Key = key, ParentKey = parentKey, Checker = reddotStrategy });
    }

    /// <summary>
    /// Song index 3 under MusicPanel gets key 1000 + 3 = 1003.
    /// </summary>
    public void Add(int key, int addValue, int parentKey, IReddotStrategy reddotStrategy) =>
        Add(key + addValue, parentKey, reddotStrategy);

    public bool IsOn(int key)
    {
        if (DictReddot.TryGetValue(key, out var node)) return node.IsOn();
        throw new KeyNotFoundException($"no notification dot with key {key}");
    }
}
