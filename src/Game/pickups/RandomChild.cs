using Slingtown.Engine;

/// <summary>Shows one of its kids, picked at random when created.</summary>
public sealed class RandomChild : Component
{
    public SceneObject[] kids = [];

    protected override void OnCreate()
    {
        if (kids.Length == 0) return;
        var k = Rng.Range(0, kids.Length);
        for (int i = 0; i < kids.Length; i++)
            if (kids[i].Alive()) kids[i].SetActive(i == k);
    }
}
