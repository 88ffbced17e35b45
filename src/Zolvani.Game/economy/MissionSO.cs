namespace Zolvani.Game.Economy;

/// <summary>
/// One configured daily mission: the configured fields come from configuration, the run-time ones
/// are reset every day. Counting and rewarding are added by the missions feature.
/// </summary>
public partial class MissionSO
{
    /// <summary>Translation key of the description shown in the missions window.</summary>
    public string _localizationKey = "";

    /// <summary>The mission's identity: saved games refer to missions by it, so it is unique.</summary>
    public string description = "";

    public MissionTypes myType;

    /// <summary>The target.</summary>
    public int count;

    /// <summary>Progress; fractional for money.</summary>
    public float currentCount;

    public MissionSubtype mySubCategory;

    /// <summary><see cref="CoinType.Token"/> or <see cref="CoinType.Money"/>; other kinds pay nothing.</summary>
    public CoinType rewardType;

    /// <summary>Tokens for a token reward, hundredths of the money unit for a money reward.</summary>
    public int rewardCount;

    /// <summary>Weight of the mission in the daily draw within its type.</summary>
    public float probability;

    /// <summary>Subscribe and unsubscribe the mission's counting handler.</summary>
    public Action? startlisteningTo;
    public Action? stopListeningTo;

    /// <summary>Run after every count step (the window refreshes its row); may be empty.</summary>
    public Action? updateFunction;

    public bool claimed;
    public bool completed;
    public bool locked;

    public override string ToString() => description;
}
