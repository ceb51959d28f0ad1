using OrvaneToolkit.Tamberlin;
using Slingtown.Engine;

/// <summary>Plays a sound effect when the shot's car enters a state (released from the slingshot: the launch).</summary>
public sealed class SoundOnCarState : Component
{
    public eCarState state = eCarState.SlingshotReleased;
    public string sfx = "";
    public float volume = 1f;
    public float minPitch = 1f;
    public float maxPitch = 1f;

    CarController? _car;
    eCarState _last;

    protected override void OnAfterFrame()
    {
        var car = Modules.Get<GameController>()?.carController;
        if (!car.Alive()) { _car = null; return; }
        // A new shot's car starts from its own state, not the old car's.
        if (car != _car) { _car = car; _last = car.state; return; }
        var now = car.state;
        if (now == state && _last != state) Modules.Audio?.PlaySfx(sfx, volume, minPitch, maxPitch);
        _last = now;
    }
}
