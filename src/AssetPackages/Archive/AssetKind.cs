namespace AssetPackages;

/// <summary>What an archive entry holds; decides how a load decodes it.</summary>
public enum AssetKind : byte
{
    /// <summary>Text or plain bytes.</summary>
    Data = 0,
    /// <summary>A scene-object template (JSON).</summary>
    Template = 1,
    /// <summary>An image as width, height and RGBA pixels.</summary>
    Image = 2,
}
