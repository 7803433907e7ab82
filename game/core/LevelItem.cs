namespace StuntCycle.Core;

/// <summary>One level of the catalog. Shared by reference: the menus flip IsLocked in place.</summary>
public class LevelItem
{
    public int Id;
    public string Name = "";
    public bool IsLocked;
    public int TimeSeconds;
    public int MaxReward;
    public string Description = "";

    public LevelItem() { }

    public LevelItem(int Id, string Name, bool IsLocked, int TimeSeconds, int MaxReward, string Description)
    {
        this.Id = Id;
        this.Name = Name;
        this.IsLocked = IsLocked;
        this.TimeSeconds = TimeSeconds;
        this.MaxReward = MaxReward;
        this.Description = Description;
    }

    public override string ToString() => $"{Name} (locked: {IsLocked})";
}
