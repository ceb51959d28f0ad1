/// <summary>State of the car of one shot. There is no way back from <see cref="Collision"/>: every shot uses a new car.</summary>
public enum eCarState
{
    /// <summary>On the slingshot, waiting for a touch.</summary>
    Ready = 0,
    /// <summary>Grabbed: the player is aiming.</summary>
    Slingshot = 1,
    /// <summary>Released: following its path while the pouch still carries it.</summary>
    SlingshotReleased = 2,
    /// <summary>Past the slingshot's pivot plane; boost is available.</summary>
    Flying = 3,
    /// <summary>Made contact and exploded.</summary>
    Collision = 4,
}
