namespace AssetPackages;

/// <summary>One scene object of a template with its components and children.</summary>
public sealed class TemplateNode
{
    public string Name { get; set; } = "SceneObject";
    public bool Active { get; set; } = true;

    /// <summary>Local position x, y, z; none means the origin.</summary>
    public float[]? Position { get; set; }

    /// <summary>Local rotation as a quaternion x, y, z, w; none means no rotation.</summary>
    public float[]? Rotation { get; set; }

    public List<TemplateComponent> Components { get; set; } = [];
    public List<TemplateNode> Children { get; set; } = [];
}
