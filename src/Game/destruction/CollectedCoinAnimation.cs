using System.Collections;
using System.Numerics;
using OrvaneToolkit.Tamberlin;
using Slingtown.Engine;

/// <summary>
/// The one coin animator, on the on-screen coin counter: a coin image appears over the spot a reward came
/// from, swells in, bows out and flies to the counter, where its value is added to the cash.
/// </summary>
public sealed class CollectedCoinAnimation : Component, AutoRegisterModule
{
    public Camera? gameCamera;
    public Image? uiCoinPrefab;

    const float MidProgress = 0.5f;
    const float Pi = 3.1415927f;

    /// <summary>Coins on their way to the counter, and the coins and value that have reached it.</summary>
    [RuntimeState] public int coinsInFlight, coinsLanded, valueLanded;

    public void AnimateCoin(Vector3 worldPosition, Vector3 centerPosition, int singleCoinValue)
    {
        var delay = Rng.Range(0.5f, 1.5f);
        var duration = Rng.Range(0.5f, 1.5f);
        AnimateCoin(worldPosition, centerPosition, delay, duration, singleCoinValue);
    }

    /// <summary>A coin came out of the world at this point, worth this much (the saved replays keep them).</summary>
    public static event Action<Vector3, int>? CoinSpilled;

    public void AnimateCoin(Vector3 worldPosition, Vector3 centerPosition, float delay, float duration, int singleCoinValue)
    {
        CoinSpilled?.Invoke(worldPosition, singleCoinValue);
        if (uiCoinPrefab == null)
        {
            Log.Error(this + " has no coin template; the coin of " + singleCoinValue + " goes straight to the cash.");
            Modules.Get<GameController>()?.AddCoins(singleCoinValue);
            return;
        }
        var coin = SceneObject.Instantiate(uiCoinPrefab.SceneObject, worldPosition, Quaternion.Identity, Transform);
        StartSequence(Fly(coin, worldPosition, centerPosition, delay, duration, singleCoinValue));
    }

    Camera? Cam => gameCamera.Alive() ? gameCamera : Camera.Main;

    Vector3 Project(Vector3 world) => Cam?.WorldToScreenPoint(world) ?? Vector3.Zero;

    IEnumerator Fly(SceneObject coin, Vector3 worldPosition, Vector3 centerPosition, float delay, float duration, int value)
    {
        coinsInFlight++;
        var t = coin.Transform;
        float timer = 0;
        while (timer < delay)
        {
            timer += Time.DeltaTime;
            t.Position = Project(worldPosition);
            t.LocalScale = Vector3.One * (timer / delay);
            yield return WaitFrame.Instance;
        }

        timer = 0;
        var startingPosition = Project(worldPosition);
        var c = Project(centerPosition);
        var randomOffset = (startingPosition - c) * Rng.Range(2.5f, 5f);
        while (timer < duration)
        {
            timer += Time.DeltaTime;
            var p = Math.Clamp(timer / duration, 0f, 1f);
            var target = Transform.Position;
            float d, s;
            if (p < MidProgress)
            {
                d = MathF.Sin(p / MidProgress * Pi / 2f);
                s = 1f + 0.5f * (p / MidProgress);
            }
            else
            {
                d = MathF.Sin((1f - (p - MidProgress) / (1f - MidProgress)) * Pi / 2f);
                s = 1.5f - 0.5f * (1f - d);
            }
            t.Position = Vector3.Lerp(startingPosition, target, p) + randomOffset * d;
            t.LocalScale = new Vector3(s, s, s);
            yield return WaitFrame.Instance;
        }

        Modules.Get<GameController>()?.AddCoins(value);
        coinsInFlight--;
        coinsLanded++;
        valueLanded += value;
        yield return WaitFrame.Instance;
        SceneObject.Destroy(coin);
    }
}
