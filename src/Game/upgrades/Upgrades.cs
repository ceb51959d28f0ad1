/// <summary>Selects one upgrade table: a price table (indexed by price level) or a value table (indexed by level).</summary>
public enum Upgrades
{
    SlingshotCost = 0,
    SlingshotValue = 1,
    BoostPowerCost = 2,
    BoostPowerValue = 3,
    BoostFuelCost = 4,
    BoostFuelValue = 5,
}
