using System.Text.Json;

namespace AssetPackages;

/// <summary>One component of a template node: its type by name and the values of its fields.</summary>
public sealed class TemplateComponent
{
    /// <summary>Full type name, optionally with the assembly ("Boot.BootSplash, Boot").</summary>
    public string Type { get; set; } = "";

    public bool Enabled { get; set; } = true;

    /// <summary>
    /// Field values by field name. Plain JSON values are read as the field's type; objects
    /// {"$image": address}, {"$object": path} and {"$component": path, "type": name} refer to an image
    /// of the package and to objects and components inside the template (path "" is the root).
    /// </summary>
    public Dictionary<string, JsonElement> Fields { get; set; } = [];
}
