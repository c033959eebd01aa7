namespace Gumbop;

/// <summary>A named integer constant ("EPISODE_1_COND_STAR", "CONTINUE_COUNT", ...).</summary>
public class CommonData : DataModel
{
    public int Value { get; set; }

    public override void Parse(int index, string value)
    {
        if (ParseKeys(index, value)) return;
        if (index == 2) Value = ParseInt(value);
    }
}
