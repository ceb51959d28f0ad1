/// <summary>
/// The physics layers the game relies on. content/settings/project.json names them and lets the pieces pass
/// through the buildings; tools/make_towns.py puts the towns' objects on them. Any other layer is ground.
/// </summary>
public static class GameLayers
{
    /// <summary>Destructible buildings: the objects with a <see cref="FracturedParent"/> and their intact shells.</summary>
    public const int Buildings = 9;
    /// <summary>A building's pieces. They start inside its shell, so they pass through layer 9.</summary>
    public const int Pieces = 10;
    /// <summary>Loose props, thrown by a ground blast.</summary>
    public const int Props = 11;

    public const int BuildingsMask = 1 << Buildings;
    public const int PropsMask = 1 << Props;

    /// <summary>The names project.json gives these layers.</summary>
    public const string BuildingsName = "Destructible", PiecesName = "Fragment", PropsName = "LooseObject";
}
