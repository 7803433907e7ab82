namespace StuntCycle.Core;

/// <summary>One bicycle of the garage. The three powers are the garage's bar fills, not physics settings.</summary>
public class BicycleItem
{
    public int Id;
    public string Name = "";
    public bool IsLocked;
    public int Price;
    public float SpeedPower;
    public float BrakesPower;
    public float GripPower;

    public BicycleItem() { }

    public BicycleItem(int Id, string Name, bool IsLocked, int Price, float SpeedPower, float BrakesPower, float GripPower)
    {
        this.Id = Id;
        this.Name = Name;
        this.IsLocked = IsLocked;
        this.Price = Price;
        this.SpeedPower = SpeedPower;
        this.BrakesPower = BrakesPower;
        this.GripPower = GripPower;
    }

    public override string ToString() => $"{Name} (locked: {IsLocked}, price {Price})";
}
