using System.Reflection;

namespace QConfig.Helper;

/// <summary>
/// The public instance properties, then the public instance fields, of a record type in declaration
/// order; built once per type and shared by the CSV column binding and the key discovery.
/// </summary>
internal sealed class RecordDescription<T>
{
    public static readonly RecordDescription<T> Instance = new();

    private readonly Dictionary<string, RecordMember<T>> propertiesByName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, RecordMember<T>> fieldsByName = new(StringComparer.Ordinal);

    private RecordDescription()
    {
        var properties = new List<RecordMember<T>>();
        var fields = new List<RecordMember<T>>();
        // Most derived type first; a name met again further up is hidden (new) or overridden.
        for (var type = typeof(T); type != null; type = type.BaseType)
        {
            const BindingFlags declared = BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly;
            foreach (var property in type.GetProperties(declared).OrderBy(p => p.MetadataToken))
            {
                if (property.GetIndexParameters().Length == 0 && !propertiesByName.ContainsKey(property.Name))
                    Add(properties, propertiesByName, new RecordMember<T>(property));
            }
            foreach (var field in type.GetFields(declared).OrderBy(f => f.MetadataToken))
            {
                if (!fieldsByName.ContainsKey(field.Name))
                    Add(fields, fieldsByName, new RecordMember<T>(field));
            }
        }
        Properties = properties;
        Fields = fields;
    }

    public string FullName => typeof(T).FullName ?? typeof(T).Name;
    public IReadOnlyList<RecordMember<T>> Properties { get; }
    public IReadOnlyList<RecordMember<T>> Fields { get; }

    public RecordMember<T>? FindProperty(string name) => propertiesByName.GetValueOrDefault(name);
    public RecordMember<T>? FindField(string name) => fieldsByName.GetValueOrDefault(name);

    /// <summary>The property of that name, else the field of that name.</summary>
    public RecordMember<T>? Find(string name) => FindProperty(name) ?? FindField(name);

    private static void Add(List<RecordMember<T>> list, Dictionary<string, RecordMember<T>> byName, RecordMember<T> member)
    {
        list.Add(member);
        byName.Add(member.Name, member);
    }
}
