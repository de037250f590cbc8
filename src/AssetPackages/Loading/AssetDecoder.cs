/*
 * Converts an entry's bytes in a single stateless call. Decode goes by the requested type first
 * and checks the entry's kind only for templates and images, so bytes and text can be had from an
 * entry of any kind.
 */
using System.Text;
using Engine;

namespace AssetPackages;

/// <summary>Turns an entry's bytes into the asset type a load asks for.</summary>
internal static class AssetDecoder
{
    public static object Decode(byte[] data, AssetKind kind, string address, Type type)
    {
        // A request for plain object is replaced by the type that fits the kind, with TextAsset
        // for kinds other than Template and Image.
        if (type == typeof(object))
        {
            type = kind switch
            {
                AssetKind.Template => typeof(SceneObjectTemplate),
                AssetKind.Image => typeof(EngineImage),
                _ => typeof(TextAsset),
            };
        }

        // Hands back the same array, not a copy.
        if (type == typeof(byte[]))
            return data;
        if (type == typeof(TextAsset))
            return new TextAsset(NameOf(address), data);
        if (type == typeof(string))
            return Text(data);
        if (type == typeof(SceneObjectTemplate) && kind == AssetKind.Template)
            return SceneObjectTemplate.Parse(Text(data));
        if (type == typeof(EngineImage) && kind == AssetKind.Image)
            return ImageCodec.Decode(data, NameOf(address));
        // Reached, for example, when an EngineImage is asked of a Template entry.
        throw new InvalidCastException($"Asset '{address}' ({kind}) cannot be loaded as {type.Name}.");
    }

    /// <summary>An asset's name: the last part of its address without the extension.</summary>
    public static string NameOf(string address) => Path.GetFileNameWithoutExtension(address.Replace('\\', '/').Split('/')[^1]);

    private static string Text(byte[] data) => new UTF8Encoding(false).GetString(data).TrimStart('\uFEFF');
}
