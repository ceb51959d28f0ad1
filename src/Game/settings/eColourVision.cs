/// <summary>The colour sets of the aim's path, its landing marker and the overlay's hit walls.</summary>
public enum eColourVision
{
    /// <summary>The designed colours.</summary>
    Standard = 0,
    /// <summary>For red–green colour deficiencies (deuteranopia, protanopia): hits and misses told apart by blue and yellow, and by brightness.</summary>
    RedGreen = 1,
}
