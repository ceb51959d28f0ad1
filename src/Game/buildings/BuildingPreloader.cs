using Slingtown.Engine;

/// <summary>
/// Starts building the geometry of a level's buildings before its scenes load, so the work runs on
/// worker threads across the frames of the loading bar instead of in the one frame the town appears.
/// Reading a scene's buildings costs a few milliseconds; the geometry itself is built off the main thread.
/// </summary>
public static class BuildingPreloader
{
    /// <summary>Reads the buildings of the named scenes and starts their geometry; returns at once. Unknown scenes are skipped.</summary>
    public static Task Start(ContentLoader content, IEnumerable<string> sceneNames)
    {
        var descriptions = new List<BuildingDescription>();
        foreach (var name in sceneNames)
        {
            if (!content.SceneExists(name)) continue;
            List<SceneObject> roots;
            try { roots = content.BuildSceneObjects(name); }
            catch (ContentException) { continue; } // the scene load reports it
            foreach (var root in roots)
            {
                foreach (var g in root.GetComponentsInChildren<BuildingGenerator>(includeInactive: true))
                    if (g.Enabled && g.SceneObject.ActiveSelf) descriptions.Add(g.Description());
                SceneObject.DestroyNow(root);
            }
        }
        return FracturedBuilding.PrepareAsync(descriptions);
    }
}
