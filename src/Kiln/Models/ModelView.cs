namespace Kiln;

/// <summary>
/// Builds its model's node objects, meshes and skins below its own object when it wakes, so a
/// prefab can carry a model and an animator on the same object plays the model's clips by their
/// node paths ("Hips/Spine").
/// </summary>
public sealed class ModelView : Behaviour
{
    public Model? Model;

    protected override void Awake()
    {
        if (EngineObject.IsNull(Model)) return;
        // A copy of a built object already carries the nodes.
        if (Model.Roots.Count > 0 && Transform.Find(Model.Nodes[Model.Roots[0]].Name) is not null) return;
        Model.BuildInto(SceneObject);
    }
}
