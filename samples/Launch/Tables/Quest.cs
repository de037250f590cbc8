namespace Launch.Tables;

/// <summary>One child of the packed quest catalog.</summary>
public sealed class Quest
{
    public string Name = "";

    public string Goal = "";

    public int RewardGold;
}
