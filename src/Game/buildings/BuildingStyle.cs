/// <summary>The kinds of building the generator knows how to build.</summary>
public enum BuildingStyle
{
    /// <summary>A house with a pitched roof and a chimney.</summary>
    House,
    /// <summary>A house or block of flats with a flat roof, a cornice and a stair hut.</summary>
    FlatHouse,
    /// <summary>A shop: big ground-floor windows, a striped awning and a sign.</summary>
    Shop,
    /// <summary>A tall office tower with ribbon windows and a crown.</summary>
    Tower,
    /// <summary>A water tank on four legs.</summary>
    WaterTower,
}
