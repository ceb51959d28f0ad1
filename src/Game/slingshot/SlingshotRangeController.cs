using System.Numerics;
using OrvaneToolkit.Tamberlin;
using Slingtown.Engine;

/// <summary>
/// Drives the slingshot test range: one slingshot, one car at a time, aimed and released with the
/// pointer as in the game (touch to grab, drag down to pull, sideways to aim, release above 2.5 to fire).
/// Once the car has come down (or after a while in the air) the next car is put on the slingshot.
/// No level, no rewind: a place to try the pull, the path preview, the flight and the boost.
/// </summary>
public sealed class SlingshotRangeController : Component
{
    public SceneObject? slingshotPrefab;
    public SceneObject? carPrefab;
    public CameraFollow? cameraFollow;
    public ReplayManager? replayManager;
    /// <summary>The slingshot stands at (0, 15, −slingshotDistance).</summary>
    public float slingshotDistance = 30f;
    /// <summary>A car whose flight is over waits this long before the next one is loaded.</summary>
    public float nextCarDelay = 3.5f;
    /// <summary>A shot is over after this long in the air, even if the car never settles.</summary>
    public float maxFlightSeconds = 20f;
    /// <summary>How the player's drag becomes aim and pull.</summary>
    public AimMapping aim = new();

    [RuntimeState] public SlingShot? slingShot;
    [RuntimeState] public CarController? carController;
    [RuntimeState] public float slingshotAngle;
    [RuntimeState] public float slingshotStrength;
    [RuntimeState] public int shots;

    float flightSeconds, restSeconds;
    bool shotOver, releasing;

    protected override void OnStart() => PrepareShot();

    /// <summary>A fresh car on the slingshot (the slingshot is made once).</summary>
    public void PrepareShot()
    {
        shots++;
        shotOver = false;
        flightSeconds = restSeconds = 0f;
        if (slingShot == null)
        {
            if (slingshotPrefab == null) { Log.Error("SlingshotRangeController: no slingshot template."); return; }
            var s = SceneObject.Instantiate(slingshotPrefab, new Vector3(0, 15, -slingshotDistance), Quaternion.Identity);
            slingShot = s.GetComponent<SlingShot>();
            s.Transform.LocalScale = Vector3.Zero;
            Tween.Scale(s.Transform, Vector3.One, 1f, Ease.Out);
        }
        if (slingShot == null || carPrefab == null) { Log.Error("SlingshotRangeController: the templates must carry a SlingShot and a CarController."); return; }

        var car = SceneObject.Instantiate(carPrefab, slingShot.Transform.Position, Quaternion.Identity);
        carController = car.GetComponent<CarController>();
        if (carController == null) { Log.Error("SlingshotRangeController: the car template has no CarController."); return; }
        if (cameraFollow.Alive()) cameraFollow.SetupForCar(carController);
        car.Transform.LocalScale = Vector3.Zero;
        Tween.Scale(car.Transform, Vector3.One, 1f, Ease.Out);

        slingShot.SetValues(0, 0);
        carController.SetSlingshot(slingShot);
        slingShot.SetCar(carController);
        PlaceOnPouch(kinematic: true);
    }

    protected override void OnFrame()
    {
        var car = carController;
        var input = Modules.Input;
        if (!car.Alive() || slingShot == null || input == null) return;

        if (car.state == eCarState.Ready && input.Touched())
        {
            slingshotStrength = 0f;
            car.state = eCarState.Slingshot;
            Modules.EventsSystem?.InvokeEvent(EventsIds.Slingshot);
        }
        if (car.state == eCarState.Slingshot && !releasing)
        {
            if (input.Touching())
            {
                (slingshotAngle, slingshotStrength) = aim.Read(input);
                slingShot.SetValues(slingshotAngle, slingshotStrength);
                PlaceOnPouch(kinematic: true);
            }
            if (input.Released())
            {
                if (!aim.Fires(slingshotStrength))
                {
                    slingshotStrength = 0f;
                    slingShot.SetValues(slingshotAngle, 0f);
                    PlaceOnPouch(kinematic: true);
                    car.state = eCarState.Ready;
                }
                else Fire(car);
            }
        }
        WatchShot(car);
    }

    void Fire(CarController car)
    {
        if (car.rb != null)
        {
            car.rb.UseGravity = false;
            car.rb.Velocity = Vector3.Zero;
            car.rb.AngularVelocity = Vector3.Zero;
        }
        if (replayManager.Alive()) replayManager.StartRecording();
        Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"Range: shot {shots} fired at strength {slingshotStrength:0.00}, angle {slingshotAngle:0.0}"));
        StartSequence(Release(car));
    }

    /// <summary>
    /// The release takes effect after this frame's updates, as the game's delayed release does: the
    /// slingshot's own update must still see the car grabbed to hand it the path.
    /// </summary>
    System.Collections.IEnumerator Release(CarController car)
    {
        releasing = true;
        yield return new WaitSeconds(0f);
        releasing = false;
        if (!car.Alive()) yield break;
        car.state = eCarState.SlingshotReleased;
        slingShot?.ClearPreviewPoints();
    }

    /// <summary>The pouch carries the car until the car crosses the pivot's plane; then the car is flying.</summary>
    protected override void OnPhysicsStep()
    {
        var car = carController;
        if (!car.Alive() || slingShot == null || car.state != eCarState.SlingshotReleased || !slingShot.IsStretched()) return;
        if (!slingShot.anchor.Alive() || !slingShot.back.Alive()) return;
        var local = slingShot.anchor.Transform.InverseTransformPoint(car.Transform.Position);
        if (local.Z < 0) slingShot.back.Transform.Position = car.Transform.Position;
        else
        {
            slingShot.back.Transform.LocalPosition = Vector3.Zero;
            car.state = eCarState.Flying;
        }
    }

    /// <summary>Ends the shot once the car has landed and come to rest, fallen off the world, or flown for too long.</summary>
    void WatchShot(CarController car)
    {
        if (shotOver || car.state is eCarState.Ready or eCarState.Slingshot) return;
        var dt = Time.DeltaTime;
        flightSeconds += dt;
        var slow = car.rb != null && car.rb.Velocity.Length() < 1f && !car.useFlightPath && !car.boosting;
        restSeconds = slow ? restSeconds + dt : 0f;
        if (car.state == eCarState.Collision || restSeconds > 0.5f || car.Transform.Position.Y < -50f || flightSeconds > maxFlightSeconds)
        {
            shotOver = true;
            StartSequence(NextCar(car));
        }
    }

    System.Collections.IEnumerator NextCar(CarController old)
    {
        yield return new WaitSeconds(nextCarDelay);
        if (replayManager.Alive())
        {
            replayManager.StopRecording();
            replayManager.ResetRecorder(true);
        }
        if (old.Alive()) SceneObject.Destroy(old.SceneObject);
        PrepareShot();
    }

    void PlaceOnPouch(bool kinematic)
    {
        var car = carController;
        if (!car.Alive() || slingShot?.back == null) return;
        var rb = car.rb ?? car.GetComponent<Rigidbody>();
        car.Transform.SetPositionAndRotation(slingShot.back.Transform.Position, slingShot.back.Transform.Rotation);
        if (rb != null) rb.IsKinematic = kinematic;
    }
}
