using OrvaneToolkit.Tamberlin;
using Slingtown.Engine;

/// <summary>
/// A pre-fractured building: its own mesh shows it intact, its direct children are the pieces it breaks
/// into. On creation each piece gets a box collider fitted to its mesh and shrunk, so that freed pieces
/// tumble and slide past one another instead of locking in place. Pieces still held (kinematic) keep their
/// boxes: a blast that frees a few pieces drives them against the rest of the building, not through it.
/// </summary>
public sealed class FracturedParent : Component
{
    /// <summary>A piece's box is its mesh bounds divided by this on every axis.</summary>
    public const float ColliderShrink = 1.75f;

    public int hitsToDestroy = 1;
    /// <summary>Coins the building still pays (its worth, set at its first hit; -1 before), and what each hit but the last pays.</summary>
    [RuntimeState] public int coinsLeft = -1;
    [RuntimeState] public int coinsPerHit;

    [RuntimeState] Rigidbody?[] rigidChildren = [];
    [RuntimeState] Collider?[] colliderChildren = [];
    [RuntimeState] Renderer?[] rendererChildren = [];
    [RuntimeState] SceneObject[] children = [];

    public SceneObject[] Children => children;
    public Rigidbody?[] RigidChildren => rigidChildren;
    public Collider?[] ColliderChildren => colliderChildren;
    public Renderer?[] RendererChildren => rendererChildren;

    protected override void OnCreate()
    {
        int n = Transform.ChildCount;
        children = new SceneObject[n];
        rigidChildren = new Rigidbody?[n];
        colliderChildren = new Collider?[n];
        rendererChildren = new Renderer?[n];
        for (int i = 0; i < n; i++)
        {
            var child = Transform.GetChild(i).SceneObject;
            children[i] = child;
            rigidChildren[i] = child.GetComponent<Rigidbody>();
            colliderChildren[i] = child.GetComponent<Collider>();
            rendererChildren[i] = child.GetComponent<Renderer>();
        }
        for (int i = 0; i < n; i++)
        {
            var child = children[i];
            SceneObject.DestroyNow(colliderChildren[i]);
            var box = child.AddComponent<BoxCollider>();
            // Reading the size fits an unsized box to the mesh bounds.
            box.Size /= ColliderShrink;
            colliderChildren[i] = box;
        }
    }

    protected override void OnStart()
    {
        var manager = Modules.Get<FracturedDestructiblesManager>();
        if (manager == null)
        {
            Log.Error(this + ": no FracturedDestructiblesManager is registered; this building cannot end the level.");
            return;
        }
        manager.Add(this);
    }

    /// <summary>Shows the pieces instead of the intact building.</summary>
    public void SwitchToFractured()
    {
        var own = GetComponent<MeshRenderer>();
        if (own != null) own.Enabled = false;
        foreach (var r in rendererChildren)
            if (r.Alive()) r.Enabled = true;
    }

    /// <summary>Forgets the pieces whose collider has been destroyed (the car strips spent pieces of physics).</summary>
    public void PostHitCleanup()
    {
        int count = 0;
        foreach (var c in colliderChildren) if (c.Alive()) count++;
        var colliders = new Collider?[count];
        var bodies = new Rigidbody?[count];
        int at = 0;
        for (int i = 0; i < colliderChildren.Length; i++)
        {
            if (!colliderChildren[i].Alive()) continue;
            colliders[at] = colliderChildren[i];
            bodies[at] = rigidChildren[i];
            at++;
        }
        colliderChildren = colliders;
        rigidChildren = bodies;
    }
}
